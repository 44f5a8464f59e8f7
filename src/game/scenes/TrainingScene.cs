using System.Numerics;
using TapDerby.Game.Audio;
using TapDerby.Game.Data;
using TapDerby.Game.Level;
using TapDerby.Game.Racers;
using TapDerby.Game.State;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The training ground "Training": twelve small courses seen from above, an objective panel to pick one, a control
/// that places it, and on the first visit a tutorial overlay that then moves on to the winter ride.
/// </summary>
/// <remarks>
/// Object names tests and tools use: "LevelButton0".."LevelButton11", "PlaceLevelButton", "BackToMenuButton"; labels
/// "ObjectiveText", "HeadShotText", "LevelCashText", "TotalKillText"; levels "Level0".."Level11" with start points
/// "PlayerPoint0".."PlayerPoint11"; the runner "TrainingRunner"; overlay "MovementHint", "RotationHint", "Demo", "Wait";
/// views "Main Camera" (ground level) and "MapCamera" (the overview, shown on top while it is active).
/// </remarks>
public static class TrainingScene
{
    public const string BackButtonName = "BackToMenuButton";
    public const string PlaceButtonName = "PlaceLevelButton";
    public const string RunnerName = "TrainingRunner";

    /// <summary>Spacing of the training grounds on their grid.</summary>
    private const float Spacing = 24f;

    private const float PatchSize = 18f;

    /// <summary>Where the demonstration runs, in front of the grounds.</summary>
    private const float DemoZ = -64f;

    public static string LevelButtonName(int index) => "LevelButton" + index;

    public static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.skybox = new SkyMaterial("TrainingDay", new Vector3(0.24f, 0.52f, 0.93f), new Vector3(0.84f, 0.91f, 0.98f), new Vector3(0.35f, 0.50f, 0.28f));
        rs.ambientIntensity = 1.1f;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.6f)); // from behind both cameras, so flags face lit
        rs.FogDensity = 0.0015f; // the overview looks from 110 units up; the default haze would wash it out

        var click = scene.Sound("Click", null, Assets.Click, "ButtonClick");
        scene.Sound("Music", null, Assets.MenuMusicOne, "BG1", loop: true, volume: 0.5f, group: AudioGroup.Music).Owner.AddComponent(new musicController());
        var settings = scene.Host.Settings;
        void Click() => SavedState.Click(settings, click);

        scene.Model("ground", null, new GroundModel(320f), new Vector3(0, -0.05f, 0), tint: new Vector4(0.42f, 0.60f, 0.31f, 1));
        BuildBorder(scene);
        var (levels, points) = BuildGrounds(scene);
        var runner = BuildRunner(scene);

        var setLevel = scene.Obj("LevelManager").AddComponent(new SetLevel { Levels = levels, PlayerPosition = points, Player = runner });

        var main = scene.Camera("Main Camera", null, new Vector3(0, 5.5f, -84), new Vector3(0, 0.4f, DemoZ + 1), fov: 50);
        // The overview sits off to one side so the grounds show beside the objective panel (screen left is world +X
        // for a camera looking along +Z).
        var map = scene.Camera("MapCamera", null, new Vector3(-30, 100, -55), new Vector3(-30, 0, 0), fov: 55, depth: 1);
        main.AddComponent(new LimitRotation());

        var canvas = scene.Obj("Canvas");
        var ui = scene.Group("GameUI", canvas);
        BuildObjectivePanel(scene, ui, setLevel, Click);
        var demo = BuildDemo(scene);
        var (movement, rotation) = BuildHints(scene, canvas);
        var wait = BuildWait(scene, canvas);
        var back = canvas.AddComponent(new BackKeyToMenu { ClickSound = click });
        // Escape and the controller's Start leave; the keys' focus keeps to the level board.
        scene.Button(BackButtonName, canvas, R(24, 20, 180, 66), "Menu", back.GoBack, ButtonStyle.Secondary, Assets.IconBack).Focusable = false;

        scene.Obj("TutorialManager").AddComponent(new textureManager
        {
            RotationTexture = rotation,
            MovementTexture = movement,
            GameUI = ui,
            MapCamera = map,
            Demo = demo,
            Wait = wait,
        });
    }

    /// <summary>Trees round the field, so the overview has an edge.</summary>
    private static void BuildBorder(Scene scene)
    {
        var root = scene.Obj("Border");
        for (int i = 0; i < 40; i++)
        {
            float a = i / 40f * MathF.Tau;
            float r = 94f + 6f * MathF.Sin(i * 2.3f);
            var p = new Vector3(r * MathF.Cos(a) * 1.1f, 0, r * MathF.Sin(a));
            scene.Model("tree", root, new PropModel(i % 3 == 0 ? Prop.Pine : Prop.Tree), p, i * 37f, 1.0f + 0.4f * MathF.Abs(MathF.Sin(i * 1.7f)));
        }
    }

    /// <summary>
    /// The twelve grounds: a numbered patch each (always shown, so the overview reads as a map) and its course, hidden
    /// until placed. Courses grow with the level: more flags in the slalom, tighter gaps, rocks from the fifth on.
    /// </summary>
    private static (SceneObject[] Levels, SceneObject[] Points) BuildGrounds(Scene scene)
    {
        var root = scene.Obj("TrainingGrounds");
        var levels = new SceneObject[SetLevel.LevelCount];
        var points = new SceneObject[SetLevel.LevelCount];
        var surfaces = new[]
        {
            new Vector4(0.78f, 0.64f, 0.44f, 1), // sand
            new Vector4(0.52f, 0.72f, 0.38f, 1), // short grass
            new Vector4(0.66f, 0.44f, 0.32f, 1), // clay
        };
        var flagColours = new[] { Palette.Red, Palette.Gold, Palette.Sky, Palette.White };
        for (int k = 0; k < SetLevel.LevelCount; k++)
        {
            var centre = GroundCentre(k);
            var patch = scene.Obj("Ground" + k, root, centre);
            scene.Model("GroundSurface" + k, patch, new GroundModel(PatchSize), new Vector3(0, 0.01f, 0), tint: surfaces[(k / 3) % surfaces.Length]);
            var sign = scene.Model("GroundSign" + k, patch, new PropModel(Prop.Billboard), new Vector3(0, 0, PatchSize / 2 + 1), 180, 0.8f);
            sign.GetComponent<ModelView>()!.Text = "LEVEL " + (k + 1);

            var level = scene.Obj("Level" + k, patch, active: false);
            levels[k] = level;
            int flags = 4 + k % 4 + k / 4;
            float gap = (PatchSize - 4) / flags;
            float swing = 2.0f + 0.3f * (k % 3);
            for (int f = 0; f < flags; f++)
            {
                float z = -PatchSize / 2 + 3 + f * gap;
                float x = (f % 2 == 0 ? -1 : 1) * swing;
                scene.Model($"Level{k}Flag{f}", level, new PropModel(Prop.Flag), new Vector3(x, 0, z), 0, 1.6f, flagColours[(f + k) % flagColours.Length]);
            }

            for (int r = 0; r < k / 4 * 2; r++)
            {
                float x = (r % 2 == 0 ? 1 : -1) * (swing + 2.5f);
                scene.Model($"Level{k}Rock{r}", level, new PropModel(Prop.Rock), new Vector3(x, 0, -3 + r * 2.2f), r * 50f, 1.1f);
            }

            scene.Model($"Level{k}Finish", level, new PropModel(Prop.Lamp), new Vector3(-3.5f, 0, PatchSize / 2 - 1.5f), 0, 0.7f);
            scene.Model($"Level{k}FinishB", level, new PropModel(Prop.Lamp), new Vector3(3.5f, 0, PatchSize / 2 - 1.5f), 0, 0.7f);

            var point = scene.Obj("PlayerPoint" + k, patch, new Vector3(0, 0, -PatchSize / 2 + 1));
            point.AddComponent(new ModelView { Model = new PropModel(Prop.Marker) });
            point.AddComponent(new Drawgismoz());
            points[k] = point;
        }

        return (levels, points);
    }

    /// <summary>
    /// Grounds on a grid of three columns and four rows, laid out like the level buttons as the overview sees them: level 1
    /// far left (world +X, since the overview looks along +Z).
    /// </summary>
    private static Vector3 GroundCentre(int k) => new((1 - k % 3) * Spacing, 0, (1.5f - k / 3) * Spacing);

    /// <summary>The runner that the placement control moves; it idles with a few random clips while it waits.</summary>
    private static SceneObject BuildRunner(Scene scene)
    {
        var runner = scene.Model(RunnerName, null, new AnimalModel("Greyhound"), new Vector3(-13, 0, -60), 20);
        runner.AnimalAnimations();
        runner.AddComponent(new AnimationsController { animations = IdleCandidates(scene, runner) });
        return runner;
    }

    /// <summary>Candidate clips for an idle animal: "Idle" and "Idle2", then "Attack" last, which the draw never picks.</summary>
    public static AnimationPlayer[] IdleCandidates(Scene scene, SceneObject animal)
    {
        var names = new[] { "Idle", "Idle2", "Attack" };
        var list = new AnimationPlayer[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            list[i] = scene.Obj(animal.Name + " clip " + names[i], animal).AddComponent(new AnimationPlayer { clip = names[i], playAutomatically = false });
        }

        return list;
    }

    private static void BuildObjectivePanel(Scene scene, SceneObject ui, SetLevel setLevel, Action click)
    {
        var panel = scene.Panel("ObjectivePanel", ui, R(880, 20, 376, 680), Palette.PanelDark, title: "TRAINING");
        var objective = panel.AddComponent(new SetLevelObjetive());
        scene.Label("ChooseCaption", panel, R(896, 70, 344, 28), "Choose a level", 22, Palette.Muted);

        var buttons = new Button[SetLevel.LevelCount];
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            var rect = R(900 + (i % 3) * 116, 106 + (i / 3) * 72, 104, 62);
            buttons[i] = scene.Button(LevelButtonName(i), panel, rect, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), () =>
            {
                click();
                objective.BtnLevelSelection(index);
                Highlight(buttons, index);
            }, ButtonStyle.Secondary, fontSize: 30);
        }

        Highlight(buttons, 0);
        objective.ObjTagTxt = scene.Label("ObjectiveText", panel, R(896, 404, 344, 40), " ", 25, Palette.Gold);
        objective.totalKillText = CountRow(scene, panel, 458, Assets.IconTrophy, "Targets", "TotalKillText");
        objective.headShotTxt = CountRow(scene, panel, 510, Assets.IconStar, "Stars", "HeadShotText");
        objective.LevelCashTxt = CountRow(scene, panel, 562, Assets.IconCash, "Cash", "LevelCashText");
        scene.Button(PlaceButtonName, panel, R(900, 618, 336, 68), "Place level", () =>
        {
            click();
            setLevel.SetLevels();
        }, ButtonStyle.Primary, Assets.IconPlay).FocusFirst();
    }

    private static void Highlight(Button[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].Style = i == chosen ? ButtonStyle.Primary : ButtonStyle.Secondary;
        }
    }

    private static Label CountRow(Scene scene, SceneObject panel, float y, string icon, string caption, string name)
    {
        scene.Image(name + "Icon", panel, R(912, y, 40, 40), icon);
        scene.Label(name + "Caption", panel, R(964, y, 160, 40), caption, 24, Palette.Muted, TextAlign.Left);
        return scene.Label(name, panel, R(1120, y, 120, 40), " ", 28, Palette.White, TextAlign.Right);
    }

    /// <summary>
    /// The demonstration: a runner lapping a small flag course in front of the ground-level camera, with a banner that
    /// says what the player is watching.
    /// </summary>
    private static SceneObject BuildDemo(Scene scene)
    {
        var demo = scene.Obj("Demo", active: false);
        var course = scene.Obj("DemoCourse", demo);
        var loop = new SceneObject[10];
        for (int i = 0; i < loop.Length; i++)
        {
            float a = i / (float)loop.Length * MathF.Tau;
            loop[i] = scene.Obj("DemoPoint" + i, course, new Vector3(7f * MathF.Cos(a), 0, DemoZ + 4f * MathF.Sin(a)));
            if (i % 2 == 0)
            {
                var p = new Vector3(9.5f * MathF.Cos(a), 0, DemoZ + 6f * MathF.Sin(a));
                scene.Model("DemoFlag" + i, course, new PropModel(Prop.Flag), p, 0, 0.75f, i % 4 == 0 ? Palette.White : Palette.Gold);
            }
        }

        var runner = scene.Model("DemoRunner", demo, new AnimalModel("Horse"), loop[0].Position, 0);
        runner.AnimalAnimations("Run");
        runner.AddComponent(new PathFollower { Waypoints = loop, closedPath = true, speed = 6.5f, startOnLoad = true });

        var banner = scene.Panel("DemoBanner", demo, Centered(640, 64, 560, 84), new Vector4(0.05f, 0.07f, 0.12f, 0.78f));
        scene.Image("DemoTapIcon", banner, R(376, 34, 60, 60), Assets.IconTap);
        scene.Label("DemoText", banner, R(446, 30, 460, 68), "Every tap is a burst of speed", 30, Palette.White, TextAlign.Left);
        return demo;
    }

    private static (SceneObject Movement, SceneObject Rotation) BuildHints(Scene scene, SceneObject canvas)
    {
        var movement = scene.Image("MovementHint", canvas, R(130, 200, 190, 190), Assets.IconMove, active: false).Owner;
        scene.Label("MovementHintTitle", movement, R(40, 402, 370, 40), "RUN", 34, Palette.Gold);
        scene.Label("MovementHintText", movement, R(40, 446, 370, 34), "Tap, click or press Up", 25, Palette.White);

        var rotation = scene.Image("RotationHint", canvas, R(960, 200, 190, 190), Assets.IconRotate, active: false).Owner;
        scene.Label("RotationHintTitle", rotation, R(870, 402, 370, 40), "TURN", 34, Palette.Gold);
        scene.Label("RotationHintText", rotation, R(870, 446, 370, 34), "The track steers for you", 25, Palette.White);
        return (movement, rotation);
    }

    private static SceneObject BuildWait(Scene scene, SceneObject canvas)
    {
        var wait = scene.Panel("Wait", canvas, Centered(640, 590, 420, 100), new Vector4(0.05f, 0.07f, 0.12f, 0.85f), active: false);
        scene.Image("WaitSpinner", wait, R(450, 555, 70, 70), Assets.Spinner);
        scene.Label("WaitText", wait, R(530, 560, 320, 60), "Off to the snow...", 30, Palette.White, TextAlign.Left);
        return wait;
    }
}
