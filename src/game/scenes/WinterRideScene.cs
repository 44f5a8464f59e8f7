using System.Numerics;
using TapDerby.Game.Audio;
using TapDerby.Game.Data;
using TapDerby.Game.Level;
using TapDerby.Game.Race;
using TapDerby.Game.Racers;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// "WinterScene": a free ride on a snowy loop at dusk. The player's cycle racer moves while the player keeps tapping
/// (screen, Up arrow, F12 or game controller buttons) and coasts to a stop; animals idle by the track.
/// </summary>
/// <remarks>
/// Object names tests and tools use: the racer "PlayerCycle" (tagged "Player", so the chase camera finds it) with the
/// rigged model "PlayerRacer_Rigged" and the cycle "cycle"; the indicator "Bluetooth"; "BackToMenuButton"; path points
/// "RidePoint0".. ; idle animals "Onlooker0"..
/// </remarks>
public static class WinterRideScene
{
    public const string RacerName = "PlayerCycle";
    public const string BackButtonName = "BackToMenuButton";
    public const string IndicatorName = "Bluetooth";

    /// <summary>Half-widths of the ride's loop along X and Z.</summary>
    private const float LoopX = 34f, LoopZ = 22f;

    private const int LoopPoints = 20;

    private static readonly string[] Onlookers = { "Horse", "Zebra", "Camel", "Wolf", "WhiteTiger", "Ostrich" };

    public static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.skybox = RaceEnvironments.WinterSky;
        rs.ambientIntensity = 1.7f;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.25f)); // high, so the loop is lit the whole way round
        rs.SunColor = new Vector3(1f, 0.86f, 0.80f);
        rs.FogColor = new Vector3(0.62f, 0.56f, 0.68f);
        rs.FogDensity = 0.006f;

        var click = scene.Sound("Click", null, Assets.Click, "ButtonClick");
        scene.Sound("Music", null, Assets.MenuMusicTwo, "BG2", loop: true, volume: 0.5f, group: AudioGroup.Music).Owner.AddComponent(new musicController());

        BuildGround(scene);
        var points = BuildLoop(scene);
        BuildTrail(scene, points);
        BuildScenery(scene);
        BuildOnlookers(scene);
        var (speedBoard, timeBoard) = BuildBoards(scene);

        var racer = scene.Obj(RacerName, null, points[0].Position);
        racer.Tag = "Player";
        racer.AddComponent(new PathFollower { Waypoints = points, closedPath = true, loopCount = 0, startOnLoad = false });
        // The riding sound loops silently at a standstill (the racer turns its volume up with the speed); like every
        // effect it only plays with sound on.
        racer.AddComponent(new AudioSource { clip = Assets.CycleRide, loop = true, volume = 0f });
        racer.AddComponent(new soundController());
        var cycle = scene.Model("cycle", racer, new PropModel(Prop.Cycle), Vector3.Zero);
        var pedal = cycle.AddComponent(new AnimationPlayer { clip = "Pedal", playAutomatically = false });
        pedal.AddClip("Pedal", 0.6f, WrapMode.Loop);
        // The rider stands on the pedals: raised to pedal height, hips just behind the handlebars.
        var rider = scene.Model(RapidInputDemo.RiggedRacerName, racer, new PropModel(Prop.Rider), new Vector3(0, 0.25f, -0.1f));
        var states = rider.AddComponent(new AnimatorStateMachine { DefaultClip = "Idle" });
        states.AddState("IsRun", "Run");
        states.AddState("IsIdle", "Idle");
        rider.AddComponent(new LimitRotation());

        var canvas = scene.Obj("Canvas");
        var indicator = scene.Image(IndicatorName, canvas, R(1168, 18, 92, 92), Assets.IconController, RapidInputDemo.NoController);
        scene.Label("IndicatorCaption", canvas, R(1128, 112, 172, 26), "CONTROLLER", 17, Palette.Muted);
        scene.Panel("TitleBar", canvas, R(430, 16, 420, 64), new Vector4(0.05f, 0.07f, 0.12f, 0.7f));
        scene.Label("Title", canvas, R(430, 22, 420, 52), "WINTER RIDE", 38, Palette.White);
        scene.Panel("RideHintBar", canvas, R(300, 656, 680, 44), new Vector4(0.05f, 0.07f, 0.12f, 0.55f));
        scene.Label("RideHint", canvas, R(240, 660, 800, 36), "Keep tapping, or press Up, F12 or a pad button, to pedal", 23, Palette.White);
        var back = canvas.AddComponent(new BackKeyToMenu { ClickSound = click });
        // Escape and the controller's Start leave: every other key and button pedals.
        scene.Button(BackButtonName, canvas, R(24, 18, 180, 66), "Menu", back.GoBack, ButtonStyle.Secondary, Assets.IconBack).Focusable = false;

        // The ride's bars keep to a tall window's edges, as the race's do.
        canvas.PinToEdges(RaceInterface.TopBand, RaceInterface.BottomBand);

        racer.AddComponent(new RapidInputDemo
        {
            speedDisplay = speedBoard,
            timeDisplay = timeBoard,
            myCycle = cycle,
            CycleSound = Assets.CycleRide,
            Bluetooth = indicator,
        });

        var camera = scene.Camera("Main Camera", null, points[0].Position + new Vector3(0, 3.2f, -7), points[1].Position, fov: 58);
        camera.AddComponent(new FollowCamera { Offset = new Vector3(0, 2.8f, -6.5f), LookOffset = new Vector3(0, 1f, 4f), Stiffness = 4f });

        var snow = scene.Obj("Snowfall", null, new Vector3(0, 10, 0));
        snow.AddComponent(new ParticleEffect { Kind = "snow", Count = 700, Area = new Vector3(120, 20, 90) });
    }

    /// <summary>
    /// Plain snow to the horizon, and drifts: snowy-ground tiles sunk under the plain snow so only their bumps show,
    /// kept off the loop so the rider never pedals through a mound.
    /// </summary>
    private static void BuildGround(Scene scene)
    {
        var root = scene.Obj("Ground");
        scene.Model("snow", root, new GroundModel(360f), new Vector3(0, -0.03f, 0), tint: RaceEnvironments.SnowTint);
        var drifts = new (Vector3 At, float Size)[]
        {
            (Vector3.Zero, 24f), (new Vector3(0, 0, 50), 40f), (new Vector3(0, 0, -50), 40f), (new Vector3(65, 0, 0), 40f), (new Vector3(-65, 0, 0), 40f),
            (new Vector3(55, 0, 45), 40f), (new Vector3(-55, 0, 45), 40f), (new Vector3(55, 0, -45), 40f), (new Vector3(-55, 0, -45), 40f),
        };
        foreach (var (at, size) in drifts)
        {
            scene.Model("ground_snow", root, new SnowGroundModel(size), at with { Y = -0.05f });
        }
    }

    /// <summary>The loop: a wobbly oval, so the ride has gentle bends rather than two long straights.</summary>
    private static SceneObject[] BuildLoop(Scene scene)
    {
        var root = scene.Obj("RidePath");
        var points = new SceneObject[LoopPoints];
        for (int i = 0; i < LoopPoints; i++)
        {
            var p = LoopPoint(i / (float)LoopPoints * MathF.Tau);
            var o = scene.Obj("RidePoint" + i, root, p);
            o.AddComponent(new ModelView { Model = new PropModel(Prop.Marker) });
            o.AddComponent(new Drawgismoz());
            points[i] = o;
        }

        return points;
    }

    /// <summary>A packed-snow trail along the loop: short strips laid along the very curve the racer follows.</summary>
    private static void BuildTrail(Scene scene, SceneObject[] points)
    {
        var root = scene.Obj("Trail");
        var curve = new SplinePath(Array.ConvertAll(points, p => p.Position), closed: true);
        const int pieces = 64;
        float step = curve.Length / pieces;
        for (int i = 0; i < pieces; i++)
        {
            curve.Sample(i * step, out var a, out _);
            curve.Sample((i + 1) * step, out var b, out _);
            var along = b - a;
            var strip = scene.Model("trail", root, new GroundModel(RaceEnvironments.CoverTile), (a + b) / 2 + new Vector3(0, 0.01f, 0), MathF.Atan2(along.X, along.Z) * 180f / MathF.PI, 1, new Vector4(0.80f, 0.84f, 0.94f, 1));
            strip.LocalScale = new Vector3(3.2f / RaceEnvironments.CoverTile, 1, (along.Length() + 0.6f) / RaceEnvironments.CoverTile);
        }
    }

    private static Vector3 LoopPoint(float a) => new(LoopX * MathF.Cos(a) * (1 + 0.12f * MathF.Sin(3 * a)), 0, LoopZ * MathF.Sin(a) * (1 + 0.08f * MathF.Cos(2 * a)));

    /// <summary>Pines, mounds, snowmen and lamps, inside and outside the loop but never on it.</summary>
    private static void BuildScenery(Scene scene)
    {
        var root = scene.Obj("Scenery");
        for (int i = 0; i < 90; i++)
        {
            // Outside the loop: 1.35 to 2.6 times its size; inside: up to 0.55.
            float a = i * 2.39996f;
            float k = i % 5 == 0 ? 0.2f + 0.35f * Frac(i * 0.618f) : 1.35f + 1.25f * Frac(i * 0.371f);
            var p = new Vector3(LoopX * k * MathF.Cos(a), 0, LoopZ * k * MathF.Sin(a));
            scene.Model("pine_snow", root, new PropModel(Prop.SnowPine), p, i * 47f, 0.8f + 0.7f * Frac(i * 0.73f));
        }

        for (int i = 0; i < 22; i++)
        {
            float a = i * 1.1f + 0.4f;
            float k = 1.25f + 0.9f * Frac(i * 0.47f);
            var p = new Vector3(LoopX * k * MathF.Cos(a), 0, LoopZ * k * MathF.Sin(a));
            scene.Model("snow_mound", root, new PropModel(Prop.SnowMound), p, i * 31f, 1.2f + 2.2f * Frac(i * 0.29f));
        }

        for (int i = 0; i < 5; i++)
        {
            float a = i / 5f * MathF.Tau + 0.5f;
            var p = LoopPoint(a) * 0.72f;
            var o = scene.Model("snowman", root, new PropModel(Prop.Snowman), p, 0, 1.1f);
            o.LookAt(LoopPoint(a) with { Y = o.Position.Y });
        }

        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.5f) / 8f * MathF.Tau;
            var p = LoopPoint(a) * 1.12f;
            scene.Model("lamp", root, new PropModel(Prop.Lamp), p, 0);
        }
    }

    /// <summary>Animals watching the ride, each cycling through idle clips.</summary>
    private static void BuildOnlookers(Scene scene)
    {
        var root = scene.Obj("Onlookers");
        for (int i = 0; i < Onlookers.Length; i++)
        {
            float a = (i + 0.25f) / Onlookers.Length * MathF.Tau;
            var p = LoopPoint(a) * 1.22f;
            var animal = scene.Model("Onlooker" + i, root, new AnimalModel(Onlookers[i]), p, 0);
            animal.LookAt(LoopPoint(a));
            animal.AnimalAnimations();
            animal.AddComponent(new AnimationsController { animations = TrainingScene.IdleCandidates(scene, animal) });
        }
    }

    /// <summary>Two boards at the start line that the racer's speed and time displays are wired to.</summary>
    private static (ModelView Speed, ModelView Time) BuildBoards(Scene scene)
    {
        var start = LoopPoint(0);
        var speed = scene.Model("SpeedBoard", null, new PropModel(Prop.Billboard), start + new Vector3(9f, 0, -7f), -60, 0.8f);
        var time = scene.Model("TimeBoard", null, new PropModel(Prop.Billboard), start + new Vector3(-9f, 0, 9f), 120, 0.8f);
        var sv = speed.GetComponent<ModelView>()!;
        var tv = time.GetComponent<ModelView>()!;
        sv.Text = "WINTER RIDE";
        tv.Text = "KEEP TAPPING";
        return (sv, tv);
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
