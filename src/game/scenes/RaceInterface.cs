using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The race scene's interface: the in-race bar, countdown, hint, skip button, and the pause, result, lost and final
/// panels, with the loading screen on top.
/// </summary>
/// <remarks>
/// Button object names (tests and tools click these): "SkipButton", "PauseButton", "CameraButton"; pause panel
/// "PauseResume", "PauseRetry", "PauseMainMenu"; result panel "ResultNext", "ResultRetry", "ResultMainMenu"; lost panel
/// "LostRetry", "LostMainMenu"; final panels "SeriesMainMenu", "ChampionMainMenu". Result lines (labels):
/// "ResultSummary", "ResultBest", "SeriesSummary", "SeriesBest", "ChampionSummary", "ChampionBest", "LostReason",
/// "LostSummary"; the <see cref="RaceResults"/> component on "RaceCanvas" fills them when the race is decided.
/// </remarks>
public static class RaceInterface
{
    public static void Build(Scene scene, gameManager gm)
    {
        var canvas = scene.Obj("RaceCanvas");

        // In-race bar.
        var ui = scene.Group("GameUI", canvas);
        ui.AddComponent(new UIController { Manager = gm });
        gm.GameUI = ui;
        scene.Panel("TopBar", ui, R(430, 14, 420, 76), new Vector4(0.05f, 0.07f, 0.12f, 0.72f));
        gm.Timer = scene.Label("Timer", ui, R(430, 18, 420, 46), "00:00:00", 42, Palette.White);
        var timerCaption = scene.Label("TimerCaption", ui, R(430, 62, 420, 24), "TIME LEFT", 17, Palette.Muted);
        scene.Panel("LapBox", ui, R(20, 14, 210, 76), new Vector4(0.05f, 0.07f, 0.12f, 0.72f));
        var lapCaption = scene.Label("LapCaption", ui, R(20, 20, 210, 22), "LAP", 17, Palette.Muted);
        gm.LapCounter = scene.Label("LapCounter", ui, R(20, 40, 210, 44), "0 / 1", 36, Palette.Gold);

        // Text on the dark bars needs no outline; it would only cost fill.
        foreach (var onBar in new[] { gm.Timer, timerCaption, lapCaption, gm.LapCounter })
        {
            onBar.Outline = false;
        }

        gm.Position = scene.Image("Position", ui, R(246, 14, 76, 76), Assets.Place(1));
        gm.RaceMode = scene.Label("RaceModeLabel", ui, R(20, 96, 320, 26), "", 20, Palette.Muted, TextAlign.Left);
        // Out of the keys' focus: in the race Up, Space and the controller's buttons run, Escape and Start pause.
        scene.Button("PauseButton", ui, R(1178, 16, 84, 72), "", gm.Pause, ButtonStyle.Icon, Assets.IconPause).Focusable = false;
        scene.Button("CameraButton", ui, R(1084, 16, 84, 72), "", gm.CameraSwitch, ButtonStyle.Icon, Assets.IconCamera).Focusable = false;
        ui.AddComponent(new CameraKey());
        var tapHint = scene.Label("TapHintBar", ui, R(340, 664, 600, 36), "Tap, click or press \u2191 to run", 22, new Vector4(1, 1, 1, 0.75f));

        // Lines straight on the 3D scene get a plate, so they read over bright sky, sand and snow alike.
        tapHint.Color = Palette.White;
        gm.RaceMode.Color = Palette.White;
        foreach (var onScene in new[] { gm.RaceMode, tapHint })
        {
            onScene.Backing = Palette.TextPlate;
            onScene.Outline = false;
        }

        // What the race needs, from the intro on (outside the in-race bar, which shows only from the start).
        var target = scene.Label("RaceTarget", canvas, R(20, 126, 310, 52), "", 19, Palette.Gold, TextAlign.Left);
        target.Backing = Palette.TextPlate;
        target.Outline = false;
        target.Pin = EdgePin.Top;
        canvas.AddComponent(new RaceTargetLine { Manager = gm, Line = target });

        // Start sequence.
        var skip = scene.Button(GamePlayScene.SkipButtonName, canvas, R(1040, 620, 220, 74), "Skip", gm.SkipAnimation, ButtonStyle.Secondary, Assets.IconNext).FocusFirst();
        gm.SkipButton = skip.Owner;
        gm.startCounter = scene.Label("StartCounter", canvas, Centered(640, 300, 400, 240), "", 200, Palette.Gold);
        gm.TimeCounter = new Label[4];
        for (int i = 0; i < 3; i++)
        {
            gm.TimeCounter[i] = scene.Label("TimeCounter" + i, canvas, Centered(640, 300, 400, 240), (3 - i).ToString(System.Globalization.CultureInfo.InvariantCulture), 200, Palette.Gold, active: false);
        }

        gm.TimeCounter[3] = scene.Label("TimeCounter3", canvas, Centered(640, 300, 500, 240), "GO!", 190, Palette.Green, active: false);
        var hint = scene.Panel("Hint", canvas, Centered(640, 560, 460, 110), new Vector4(0.05f, 0.07f, 0.12f, 0.8f));
        scene.Image("HintIcon", hint, R(430, 520, 70, 70), Assets.IconTap);
        scene.Label("HintText", hint, R(505, 522, 320, 66), "Tap to run!", 44, Palette.White, TextAlign.Left);
        gm.Hint = hint;

        // Result of a won race; the three labels are found by their tags when the race is won. The won and lost panels
        // stand left of the middle, with their results table beside them.
        var result = scene.Panel("MissionCompletePanel", canvas, Centered(640 + Shift, 360, 620, 560), Palette.ModalPanel, modal: true, title: "YOU WON!");
        scene.Image("ResultTrophy", result, Centered(640 + Shift, 152, 70, 70), Assets.IconTrophy);
        var wonSummary = scene.Label("ResultSummary", result, R(330 + Shift, 194, 620, 44), "", 34, Palette.White);
        var wonBest = scene.Label("ResultBest", result, R(330 + Shift, 238, 620, 34), "", 28, Palette.Gold);
        ScoreRow(scene, result, 292, "Level score", "LevelScore");
        ScoreRow(scene, result, 347, "Time score", "TimeScore");
        ScoreRow(scene, result, 410, "Cash won", "TotalScore");
        scene.Button("ResultRetry", result, R(356 + Shift, 540, 170, 70), "Retry", gm.Retry, ButtonStyle.Secondary).FocusFirst(FocusClaim.Towards);
        scene.Button("ResultMainMenu", result, R(546 + Shift, 540, 170, 70), "Menu", gm.MainMenu, ButtonStyle.Secondary);
        scene.Button("ResultNext", result, R(736 + Shift, 540, 190, 70), "Next", gm.Next, ButtonStyle.Primary, Assets.IconNext).FocusFirst();
        gm.MissionCompletePanel = result;
        ResultsTable(scene, result, "Won", 80, 440);
        RacePhotoFinish.Card(scene, result, "Won", 530, 180);
        gm.LevelScore = result.FindChild("LevelScoreValue")!.GetComponent<Label>();
        gm.TimeScoreText = result.FindChild("TimeScoreValue")!.GetComponent<Label>();
        gm.gameScorer = result.FindChild("TotalScoreValue")!.GetComponent<Label>();

        var lost = scene.Panel("TimeOverPanel", canvas, Centered(640 + Shift, 360, 620, 400), Palette.ModalPanel, modal: true, active: false, title: "RACE LOST");
        var lostReason = scene.Label("LostReason", lost, Centered(640 + Shift, 268, 560, 84), "", 32, Palette.Gold);
        var lostSummary = scene.Label("LostSummary", lost, Centered(640 + Shift, 340, 560, 40), "", 26, Palette.White);
        scene.Label("LostText", lost, Centered(640 + Shift, 388, 560, 36), "Better luck next time!", 24, Palette.Muted);
        scene.Button("LostRetry", lost, R(400 + Shift, 450, 220, 74), "Retry", gm.Retry, ButtonStyle.Primary).FocusFirst();
        scene.Button("LostMainMenu", lost, R(660 + Shift, 450, 220, 74), "Menu", gm.MainMenu, ButtonStyle.Secondary);
        gm.TimeOverPanel = lost;
        ResultsTable(scene, lost, "Lost", 160, 400);
        RacePhotoFinish.Card(scene, lost, "Lost", 572, 138);

        var series = scene.Panel("RaceCompleted", canvas, Centered(640, 360, 640, 480), Palette.ModalPanel, modal: true, title: "SERIES COMPLETE!");
        scene.Image("SeriesTrophy", series, Centered(640, 230, 110, 110), Assets.IconTrophy);
        scene.Label("SeriesText", series, Centered(640, 320, 580, 50), "You won all six quick-race levels!", 30, Palette.Gold);
        var seriesSummary = scene.Label("SeriesSummary", series, Centered(640, 374, 580, 40), "", 28, Palette.White);
        var seriesBest = scene.Label("SeriesBest", series, Centered(640, 414, 580, 36), "", 26, Palette.Gold);
        scene.Button("SeriesMainMenu", series, Centered(640, 520, 260, 74), "Main Menu", gm.MainMenu, ButtonStyle.Primary);
        gm.RaceCompleted = series;

        var champion = scene.Panel("TournamentWin", canvas, Centered(640, 360, 640, 480), Palette.ModalPanel, modal: true, title: "TOURNAMENT CHAMPION!");
        scene.Image("ChampionTrophy", champion, Centered(640, 230, 110, 110), Assets.IconTrophy);
        scene.Label("ChampionText", champion, Centered(640, 320, 580, 50), "All five stages won. The cup is yours!", 30, Palette.Gold);
        var championSummary = scene.Label("ChampionSummary", champion, Centered(640, 374, 580, 40), "", 28, Palette.White);
        var championBest = scene.Label("ChampionBest", champion, Centered(640, 414, 580, 36), "", 26, Palette.Gold);
        scene.Button("ChampionMainMenu", champion, Centered(640, 520, 260, 74), "Main Menu", gm.MainMenu, ButtonStyle.Primary);
        gm.TournamentWin = champion;

        canvas.AddComponent(new RaceResults
        {
            Manager = gm,
            WonSummaries = new[] { wonSummary, seriesSummary, championSummary },
            WonBests = new[] { wonBest, seriesBest, championBest },
            LostReason = lostReason,
            LostSummary = lostSummary,
            RivalNames = Catalogue.Animals.Select(a => a.Display).ToArray(),
        });

        // The pause panel comes after the result panels, so the back key's pause shows over a result.
        var pause = scene.Panel("PausePanel", canvas, Centered(640, 360, 480, 440), Palette.ModalPanel, modal: true, active: false, title: "PAUSED");
        scene.Button("PauseResume", pause, Centered(640, 300, 300, 74), "Resume", gm.Resume, ButtonStyle.Primary, Assets.IconPlay).FocusFirst();
        scene.Button("PauseRetry", pause, Centered(640, 390, 300, 74), "Retry", gm.Retry, ButtonStyle.Secondary);
        scene.Button("PauseMainMenu", pause, Centered(640, 480, 300, 74), "Main Menu", gm.MainMenu, ButtonStyle.Secondary);
        gm.PausePanel = pause;

        var loading = scene.Panel("Loading", canvas, R(0, 0, 1280, 720), new Vector4(0.05f, 0.07f, 0.12f, 1f), modal: true);
        scene.Label("LoadingTitle", loading, Centered(640, 300, 800, 90), "TAPDERBY", 80, Palette.Gold);
        scene.Image("LoadingBarBack", loading, R(340, 430, 600, 28), "", new Vector4(1, 1, 1, 0.15f));
        var bar = scene.Image("LoadingBar", loading, R(340, 430, 600, 28), "", Palette.Gold);
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        var text = scene.Label("LoadingText", loading, Centered(640, 490, 400, 40), "Loading... 0%", 26, Palette.Muted);
        loading.AddComponent(new SceneLoader { ProgressBar = bar, ProgressText = text });
        gm.Loading = loading;
    }

    /// <summary>How far the won and lost panels stand left of the middle, to make room for their results table.</summary>
    private const float Shift = -170;

    /// <summary>Left edge and width of a results table, right of its panel.</summary>
    private const float TableX = 800, TableWidth = 320;

    /// <summary>Rows of a results table: enough for the largest field.</summary>
    public const int TableRows = 8;

    private static void ScoreRow(Scene scene, SceneObject panel, float y, string caption, string tag)
    {
        scene.Label(tag + "Caption", panel, R(380 + Shift, y, 300, 48), caption, 30, Palette.Muted, TextAlign.Left);
        var value = scene.Label(tag + "Value", panel, R(680 + Shift, y, 220, 48), "0", 36, Palette.White, TextAlign.Right);
        value.Owner.Tag = tag;
    }

    /// <summary>
    /// A results table beside a result panel, as a child of it (shown and hidden with it): a title and
    /// <see cref="TableRows"/> rows of place, animal and time, named prefix + "Table", prefix + "Row" + n + "Place" / "Name"
    /// / "Time"; its <see cref="Race.ResultsTable"/> component is on the object prefix + "Results".
    /// </summary>
    private static ResultsTable ResultsTable(Scene scene, SceneObject panel, string prefix, float top, float height)
    {
        var table = scene.Panel(prefix + "Table", panel, R(TableX, top, TableWidth, height), Palette.ModalPanel, active: false, title: "RESULTS");
        var component = new ResultsTable
        {
            Table = table,
            MostLaps = Catalogue.MostLaps,
            RowBacks = new Image[TableRows],
            Places = new Label[TableRows],
            Names = new Label[TableRows],
            Times = new Label[TableRows],
        };
        float rowHeight = Math.Min(44, (height - 76) / TableRows);
        for (int i = 0; i < TableRows; i++)
        {
            float y = top + 52 + i * rowHeight;
            string row = prefix + "Row" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var back = scene.Image(row, table, R(TableX + 12, y, TableWidth - 24, rowHeight - 4), "", Palette.Clear, active: false);
            back.CornerRadius = 8;
            component.RowBacks[i] = back;
            component.Places[i] = RowLabel(scene, back.Owner, row + "Place", R(TableX + 18, y, 30, rowHeight - 4), TextAlign.Center, 20);
            component.Names[i] = RowLabel(scene, back.Owner, row + "Name", R(TableX + 52, y, 130, rowHeight - 4), TextAlign.Left, 20);
            component.Times[i] = RowLabel(scene, back.Owner, row + "Time", R(TableX + 178, y, 126, rowHeight - 4), TextAlign.Right, 18);
        }

        // On an object of its own that is always shown: the table is filled in the very frame the race is decided, before
        // its panel is first drawn.
        return scene.Obj(prefix + "Results").AddComponent(component);
    }

    private static Label RowLabel(Scene scene, SceneObject parent, string name, Vector4 rect, TextAlign align, float size)
    {
        var label = scene.Label(name, parent, rect, "", size, Palette.White, align);
        label.Outline = false;
        return label;
    }

    /// <summary>
    /// On a window taller than the canvas the in-race bars keep to the window's edges, as a phone's do, while the 3D
    /// view fills the window: everything of the race interface in its top band (lap box, clock, place, standings, mode,
    /// pause and camera buttons) goes to the top edge, the hint line and the skip button to the bottom edge. Call once
    /// the whole interface is built.
    /// </summary>
    public static void PinBars(Scene scene, gameManager gm)
    {
        gm.GameUI!.PinToEdges(TopBand, BottomBand);

        if (scene.FindIncludingInactive(GamePlayScene.SkipButtonName)?.GetComponent<Button>() is { } skip)
        {
            skip.Pin = EdgePin.Bottom;
        }
    }

    /// <summary>Heights of the canvas's top and bottom bands that <see cref="PinBars"/> moves to the window's edges.</summary>
    public const float TopBand = 200, BottomBand = 120;
}
