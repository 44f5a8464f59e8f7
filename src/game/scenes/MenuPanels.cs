using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Menu;
using TapDerby.Game.Race;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The menu's own screens: the shared top bar, the main menu, settings, race modes, tournament stages, the rating prompt,
/// the exit dialog, the logo splash and the loading screen. Object names are listed in <see cref="MainMenuScene"/>.
/// </summary>
internal static class MenuPanels
{
    /// <summary>
    /// Builds two separate groups with the same bar, so either can be shown without the other. The
    /// names passed to TopBar differ because it derives its object names from them: "TopBar" and
    /// "TopBarTitle", then "ShopBar" and "ShopBarTitle".
    /// </summary>
    public static void BuildLiveMenu(Scene scene, menuController menu)
    {
        var live = scene.Group("LiveMenu", null);
        menu.LiveMenu = live;
        TopBar(scene, live, "TopBar");

        // The same bar for the shop opened from the main menu, which hides the menu's own.
        var shop = scene.Group("ShopTopBar", null, active: false);
        menu.ShopTopBar = shop;
        TopBar(scene, shop, "ShopBar");
    }

    private static void TopBar(Scene scene, SceneObject parent, string name)
    {
        // Panel returns the scene object, so the component has to be fetched to set its pin, while
        // Label returns the component itself. Bar and title are siblings and are pinned one by
        // one; a widget added here needs its own pin to stay with them.
        scene.Panel(name, parent, R(0, 0, 1280, 64), new Vector4(0.05f, 0.07f, 0.12f, 0.55f)).GetComponent<Panel>()!.Pin = EdgePin.Top;
        scene.Label(name + "Title", parent, R(24, 12, 400, 40), "TAP DERBY", 30, Palette.Gold, TextAlign.Left).Pin = EdgePin.Top;
    }

    public static void BuildMainMenu(Scene scene, menuController menu)
    {
        // Named "Main Menu": the back key opens the exit dialog only while this panel is shown.
        var main = scene.Panel("Main Menu", null, R(0, 0, 1280, 720), Palette.Clear);
        menu.MainMenu = main;

        var logo = scene.Image("Logo", main, R(60, 84, 500, 150), Assets.Logo);
        logo.fillMethod = FillMethod.Horizontal;
        logo.fillAmount = 0f;
        menu.logo = logo;

        scene.Panel("MainMenuCard", main, R(60, 246, 500, 392), Palette.PanelDark);
        scene.Button("PlayButton", main, R(90, 272, 440, 100), "PLAY", menu.Play, ButtonStyle.Primary, Assets.IconPlay, fontSize: 46).FocusFirst();
        scene.Button("ShopButton", main, R(90, 392, 212, 72), "Shop", menu.OpenShop, ButtonStyle.Secondary, Assets.IconCash);
        scene.Button("TrainingButton", main, R(318, 392, 212, 72), "Training", menu.Training, ButtonStyle.Secondary, Assets.IconMove);
        scene.Button("SettingsButton", main, R(90, 480, 212, 64), "Settings", menu.Settings, ButtonStyle.Secondary, Assets.IconSettings, fontSize: 26);
        scene.Button("RateButton", main, R(318, 480, 212, 64), "Rate us", menu.RateApp, ButtonStyle.Secondary, Assets.IconStar, fontSize: 26);
        scene.Button("MoreGamesButton", main, R(90, 562, 212, 54), "More games", menu.MoreGames, ButtonStyle.Flat, fontSize: 22);
        scene.Button("PrivacyButton", main, R(318, 562, 212, 54), "Privacy", menu.PrivacyPolicy, ButtonStyle.Flat, fontSize: 22);
        scene.Label("MainMenuHint", main, R(60, 648, 500, 30), "Esc to quit", 20, Palette.White);

        menu.MenuCash = CashChip(scene, "MenuCash", main);
    }

    /// <summary>A cash display in the top right corner; returns its label.</summary>
    public static Label CashChip(Scene scene, string labelName, SceneObject parent)
    {
        // In the top bar's corner, and with it at the window's top edge on a tall window.
        scene.Panel(labelName + "Chip", parent, R(1046, 10, 214, 46), Palette.PanelDark).GetComponent<Panel>()!.Pin = EdgePin.Top;
        scene.Image(labelName + "Icon", parent, R(1056, 16, 34, 34), Assets.IconCash, Palette.Gold).Pin = EdgePin.Top;
        var cash = scene.Label(labelName, parent, R(1096, 14, 154, 38), "0", 28, Palette.Gold, TextAlign.Right);
        cash.Pin = EdgePin.Top;
        cash.Owner.AddComponent(new CashLabel());
        return cash;
    }

    public static void BuildSettings(Scene scene, menuController menu)
    {
        var panel = scene.Panel("SettingPanel", null, Centered(640, 380, 520, 400), Palette.PanelDark, title: "Settings");
        menu.SettingPanel = panel;
        var sound = scene.Toggle("SoundToggle", panel, R(430, 290, 420, 72), "Sound effects", true);
        sound.OnValueChanged = menu.SoundButton;
        menu.Sound = sound;
        var music = scene.Toggle("MusicToggle", panel, R(430, 380, 420, 72), "Music", true);
        music.OnValueChanged = menu.MusicButton;
        menu.Music = music;
        scene.Button("SettingsOK", panel, R(660, 480, 200, 68), "OK", menu.OK);

        // Which build this is, for a player reporting a problem.
        scene.Label("VersionLabel", panel, R(430, 550, 420, 26), "Version " + GameVersion.Text, 18, Palette.Muted);
    }

    /// <summary>The settings panel's way to the options screen (built after the panel, with the screen it opens).</summary>
    public static void AddOptionsButton(Scene scene, menuController menu, OptionsMenu options) =>
        scene.Button("OptionsButton", menu.SettingPanel, R(420, 480, 220, 68), "Options", options.Open, ButtonStyle.Secondary, Assets.IconSettings, fontSize: 28);

    public static void BuildRaceModes(Scene scene, menuController menu)
    {
        var panel = scene.Panel("LevelSelection", null, R(0, 0, 1280, 720), Palette.Clear);
        menu.LevelSelection = panel;
        scene.Label("RaceModeTitle", panel, R(0, 92, 1280, 60), "Choose a race", 48, Palette.White);
        (string Name, string Caption, string Mode, string Line)[] modes =
        {
            ("QuickRaceButton", "Quick Race", State.Keys.QuickRace, "Six levels against five rivals"),
            ("TournamentButton", "Tournament", State.Keys.Tournament, "Five stages, each one harder"),
            ("OneToOneButton", "One-To-One", State.Keys.OneToOne, "You against the rival you pick"),
        };
        var modeButtons = new Button[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            float x = 110 + i * 370;
            var m = modes[i];
            int chosen = i;
            scene.Panel(m.Name + "Card", panel, R(x - 10, 190, 330, 300), Palette.PanelDark);
            scene.Image(m.Name + "Icon", panel, R(x + 115, 215, 80, 80), i == 1 ? Assets.IconTrophy : i == 2 ? Assets.IconStar : Assets.IconPlay, Palette.Gold);

            // The chosen mode's button lights up, so the player sees what Next will start.
            modeButtons[i] = scene.Button(m.Name, panel, R(x + 15, 320, 280, 84), m.Caption, () =>
            {
                menu.RaceMode(m.Mode);
                Highlight(modeButtons, chosen);
            }, ButtonStyle.Secondary, fontSize: 32);
            scene.Label(m.Name + "Line", panel, R(x, 420, 310, 50), m.Line, 20, Palette.Muted);
        }

        menu.NextFromLevel = scene.Button("NextFromLevel", panel, R(990, 600, 240, 80), "Next", menu.Next_RaceSelection, ButtonStyle.Primary, Assets.IconNext).FocusFirst().Owner;
        scene.Button("BackToMenuButton", panel, R(50, 606, 200, 70), "Back", menu.BackToMenu, ButtonStyle.Secondary, Assets.IconBack);
        menu.LevelCash = CashChip(scene, "LevelCash", panel);
    }

    public static void BuildTournament(Scene scene, menuController menu)
    {
        var panel = scene.Panel("TournamentPanel", null, R(0, 0, 1280, 720), Palette.Clear);
        menu.TournamentPanel = panel;
        scene.Label("TournamentTitle", panel, R(0, 92, 1280, 60), "Tournament", 48, Palette.White);
        var line = scene.Label("TournamentLine", panel, R(0, 150, 1280, 40), "Win a stage to open the next", 24, Palette.Muted);
        line.Backing = Palette.TextPlate;
        line.Outline = false;
        var buttons = new Button[5];
        var bests = new Label[buttons.Length];
        var locks = new StageLocks
        {
            StageButtons = buttons,
            Trophies = new Image[buttons.Length],
            Locks = new SceneObject[buttons.Length],
            Catchers = new SceneObject[buttons.Length],
            ClickSound = menu.Owner.GetComponent<AudioSource>(),
            OpenTrophy = Palette.Gold,
            LockedTrophy = new Vector4(0.55f, 0.58f, 0.66f, 0.45f),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            int stage = i + 1;
            float x = 90 + i * 224;
            scene.Panel($"Stage{stage}Card", panel, R(x - 8, 222, 208, 278), Palette.PanelDark);
            locks.Trophies[i] = scene.Image($"Stage{stage}Icon", panel, R(x + 56, 236, 80, 80), Assets.IconTrophy, Palette.Gold);
            locks.Locks[i] = scene.Image($"Stage{stage}Lock", panel, R(x + 70, 246, 52, 52), Assets.IconLock, new Vector4(1, 1, 1, 0.95f), active: false).Owner;
            int chosen = i;
            var b = scene.Button($"Stage{stage}Button", panel, R(x + 12, 326, 168, 70), "Stage " + stage, () =>
            {
                menu.LevelsSetting(stage);
                Highlight(buttons, chosen);
            }, ButtonStyle.Secondary, fontSize: 28).FocusFirst(stage); // the furthest open stage first

            // Built locked: the panel opens the furthest stage the player has reached.
            b.interactable = false;
            scene.Label($"Stage{stage}Line", panel, R(x, 405, 192, 26), StageLine(stage), 19, Palette.Muted);
            scene.Label($"Stage{stage}Target", panel, R(x, 430, 192, 26), RaceTargetText.Stage(stage), 19, Palette.White);
            bests[i] = scene.Label($"Stage{stage}Best", panel, R(x, 456, 192, 26), "", 18, Palette.Gold);
            buttons[i] = b;

            // Over the whole card, shown only while the stage is locked, so a click on it can say why.
            locks.Catchers[i] = scene.Button($"Stage{stage}Locked", panel, R(x - 8, 222, 208, 278), "", () => locks.LockedStage(stage), ButtonStyle.Flat, active: false).Owner;
        }

        var note = scene.Panel("StageLockedNote", panel, R(420, 506, 440, 58), Palette.PanelDark, active: false);
        locks.NoteCard = note;
        locks.Note = scene.Label("StageLockedNoteText", note, R(420, 512, 440, 46), "", 28, Palette.Gold);
        panel.AddComponent(locks);

        menu.TournamentButtons = buttons;
        panel.AddComponent(new TournamentStageBoard { StageButtons = buttons, BestLines = bests, BestColour = Palette.Gold, NoBestColour = Palette.Muted });
        menu.NextFromTournament = scene.Button("NextFromTournament", panel, R(990, 600, 240, 80), "Next", menu.Next_Tournament, ButtonStyle.Primary, Assets.IconNext).FocusFirst().Owner;
        scene.Button("BackToLevelsButton", panel, R(50, 606, 200, 70), "Back", menu.BackToLevels, ButtonStyle.Secondary, Assets.IconBack);
        menu.StoreCash = CashChip(scene, "StoreCash", panel);
    }

    /// <summary>Marks the chosen one of a row of choice buttons.</summary>
    private static void Highlight(Button[] row, int chosen)
    {
        // Restyles the whole row, so the previous choice is cleared without having to be
        // remembered.
        for (int i = 0; i < row.Length; i++)
        {
            row[i].Style = i == chosen ? ButtonStyle.Primary : ButtonStyle.Secondary;
        }
    }

    /// <summary>
    /// Takes a stage number from 1 and reads both catalogue tables at stage - 1, so each needs an
    /// entry for all five stages or building the panel throws. One rival and three laps give "1
    /// rival, 3 laps".
    /// </summary>
    private static string StageLine(int stage)
    {
        int rivals = Catalogue.TournamentStages[stage - 1].Opponents;
        int laps = Catalogue.GameLaps[stage - 1];
        return $"{rivals} rival{(rivals == 1 ? "" : "s")}, {laps} lap{(laps == 1 ? "" : "s")}";
    }

    public static void BuildRatePrompt(Scene scene, menuController menu)
    {
        var panel = scene.Panel("RatePanel", null, Centered(640, 360, 560, 330), Palette.ModalPanel, modal: true, active: false, title: "Enjoying TapDerby?");
        menu.RatePanel = panel;
        scene.Image("RateStars", panel, R(560, 262, 160, 60), Assets.IconStar, Palette.Gold);
        scene.Label("RateLine", panel, R(380, 330, 520, 40), "A rating helps the derby grow.", 24, Palette.White);
        scene.Button("RateNowButton", panel, R(390, 400, 240, 76), "Rate now", menu.RateThisApp, ButtonStyle.Primary, Assets.IconStar);
        scene.Button("NoThanksButton", panel, R(650, 400, 240, 76), "No thanks", menu.NoThanks, ButtonStyle.Secondary).FocusFirst(FocusClaim.Default);
    }

    public static void BuildExitDialog(Scene scene, menuController menu)
    {
        var panel = scene.Panel("ExitPanel", null, Centered(640, 360, 520, 280), Palette.ModalPanel, modal: true, active: false, title: "Leave TapDerby?");
        menu.ExitPanel = panel;
        scene.Label("ExitLine", panel, R(380, 300, 520, 40), "Your cash and animals are saved.", 24, Palette.White);
        // Escape opens the dialog and Return then quits; a second Escape stays.
        scene.Button("ExitYes", panel, R(410, 380, 210, 76), "Quit", () => menu.ExitYesNo("Yes"), ButtonStyle.Danger).FocusFirst(FocusClaim.Default);
        panel.CancelledBy(scene.Button("ExitNo", panel, R(660, 380, 210, 76), "Stay", () => menu.ExitYesNo("No"), ButtonStyle.Primary));
    }

    public static void BuildSplash(Scene scene, menuController menu)
    {
        var splash = scene.Panel("LogoSplash", null, R(0, 0, 1280, 720), new Vector4(0.06f, 0.08f, 0.14f, 1f), modal: true, active: false);
        // The splash is opaque and fills the screen, so rounded corners would let the scene show
        // through at the edges, and there is nothing visible behind it to dim.
        splash.GetComponent<Panel>()!.CornerRadius = 0;
        splash.GetComponent<Panel>()!.DimBehind = false;
        menu.LogoSplash = splash;
        scene.Image("SplashLogo", splash, Centered(640, 320, 640, 200), Assets.Logo);
        scene.Label("SplashLine", splash, R(0, 450, 1280, 44), "Tap fast. Run faster.", 30, Palette.Gold);
    }

    /// <summary>The loading screen: its loader fills the bar while the race loads behind it.</summary>
    public static SceneObject BuildLoading(Scene scene, menuController menu)
    {
        var loading = scene.Panel("Loading", null, R(0, 0, 1280, 720), new Vector4(0.06f, 0.08f, 0.14f, 1f), modal: true, active: false);
        loading.GetComponent<Panel>()!.CornerRadius = 0;
        loading.GetComponent<Panel>()!.DimBehind = false;
        scene.Image("LoadingLogo", loading, Centered(640, 250, 520, 160), Assets.Logo);
        scene.Image("LoadingBarBack", loading, R(340, 430, 600, 28), "", new Vector4(1, 1, 1, 0.15f));
        // Lies exactly over the faint bar behind it, which shows wherever the gold has not
        // reached. At a fill of 0.5, gold covers 300 of the 600 units.
        var bar = scene.Image("LoadingBar", loading, R(340, 430, 600, 28), "", Palette.Gold);
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        var text = scene.Label("LoadingText", loading, R(340, 470, 600, 40), "Loading... 0%", 26, Palette.White);
        // The loader gets the bar and the text together, which start in agreement at 0 and "0%".
        loading.AddComponent(new SceneLoader { ProgressBar = bar, ProgressText = text });
        menu.LoadingComponent = loading;
        // Returned as well as stored, so the caller can pass the same object on;
        // MenuStores.Parts.SetLoading takes a loading object for the stores.
        return loading;
    }
}
