using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Tests.TestScenes;

/// <summary>
/// The engine's load test: 8 runners on path followers lapping a closed oval through a finish trigger, each with a
/// body, a looping run clip and a looping sound; 10 timed routines; 50 components in all. Shared by the allocation test
/// and tools/EngineBench, so both measure the same frame.
/// </summary>
/// <remarks>Depends on the platform only, so the benchmark can compile it without the game.</remarks>
public static class BenchScene
{
    public const string Name = "Bench";
    public const int Runners = 8;
    public const int Routines = 10;
    public const int Components = 50;

    public static SceneRegistry Registry() => new SceneRegistry().Add(Name, Build);

    public static void Build(Scene scene)
    {
        var points = new SceneObject[8];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i * MathF.Tau / points.Length;
            points[i] = scene.CreateObject("Point" + i);
            points[i].LocalPosition = new Vector3(40 * MathF.Cos(a), 0, 25 * MathF.Sin(a));
        }

        var finish = scene.CreateObject("Finish");
        finish.LocalPosition = points[0].LocalPosition;
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20, 4, 0.2f) });
        var counter = finish.AddComponent(new LapCounter());

        var step = new AudioClip("bench-step", 0.4f);
        for (int r = 0; r < Runners; r++)
        {
            var runner = scene.CreateObject("Runner" + r);
            runner.AddComponent(new PathFollower { Waypoints = points, startOnLoad = true, speed = 6 + r, closedPath = true });
            runner.AddComponent(new SphereCollider { Radius = 0.5f, Layer = 1 });
            var anim = runner.AddComponent(new AnimationPlayer { clip = "Run", wrapMode = WrapMode.Loop });
            anim.AddClip("Run", 0.6f);
            runner.AddComponent(new AudioSource { clip = step, loop = true, playOnAwake = true, volume = 0.5f });
        }

        // 9 tickers with a routine each, and one repeating call: 10 routines.
        var tickers = scene.CreateObject("Tickers");
        for (int i = 0; i < Routines - 1; i++)
        {
            tickers.AddComponent(new Ticker { Every = 0.05 * (i + 1) });
        }

        var clock = scene.CreateObject("Clock");
        var fill = clock.AddComponent(new Image { Rect = new Vector4(20, 20, 200, 30), fillMethod = FillMethod.Horizontal });
        clock.AddComponent(new ClockBar { Bar = fill, Laps = counter });

        // Plain per-frame work up to 50 components.
        for (int i = 0; i < Components - (2 + (Runners * 4) + (Routines - 1) + 2); i++)
        {
            var spinner = scene.CreateObject("Spinner" + i);
            spinner.AddComponent(new Spinner { DegreesPerSecond = 30 + i });
        }
    }

    /// <summary>Counts the finish line's entries.</summary>
    public sealed class LapCounter : Component
    {
        public int Entries;

        public override void OnTriggerEnter(Collider other) => Entries++;
    }

    /// <summary>A routine that alternates a timed wait and a frame wait, counting its passes.</summary>
    public sealed class Ticker : Component
    {
        public double Every;
        public int Passes;

        public override void Start() => StartCoroutine(Tick());

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                Passes++;
                yield return Wait.Seconds(Every);
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>Drives a bar from the clock and runs the tenth routine as a repeating call.</summary>
    public sealed class ClockBar : Component
    {
        public Image? Bar;
        public LapCounter? Laps;
        public int Calls;
        private float _elapsed;

        public override void Start() => InvokeRepeating(Beat, 0.5f, 0.25f);

        private void Beat() => Calls++;

        public override void Update()
        {
            _elapsed += Time.deltaTime;
            if (Bar is not null)
            {
                Bar.fillAmount = (_elapsed % 60f) / 60f;
            }
        }
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    public sealed class Spinner : Component
    {
        public float DegreesPerSecond;

        public override void Update() =>
            Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Time.deltaTime);
    }
}
