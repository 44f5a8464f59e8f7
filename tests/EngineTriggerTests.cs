/*
 * Runs small scenes through the test host and checks which bodies a trigger volume reports as
 * entered, and in what order. Most tests call Track, which builds the bodies and one trigger
 * object named Line and loads the scene; they then set a Mover's Jump or Velocity, run frames and
 * read the Entered list of the Probe on Line. Bodies may cover many units in one frame, so the
 * results rest on the path between two positions and not only on where a body stops. The last
 * theory compares the engine's frame with a direct call of TriggerWorld.Sweep over random shapes.
 */
using System.Numerics;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>Trigger volumes: swept entries, entry order, layers, and hidden or newly shown objects.</summary>
public class EngineTriggerTests
{
    /// <summary>A scene with a thin finish line across z = 0 and the given bodies, each with a <see cref="Mover"/>.</summary>
    private static TestHost Track(CallLog calls, params (string Name, Collider Body, Vector3 At)[] bodies) =>
        Track(calls, new BoxCollider { IsTrigger = true, Size = new Vector3(10, 4, 0.2f) }, Quaternion.Identity, bodies);

    /// <summary>
    /// Bodies are created in argument order and the line after them, so the argument order is the
    /// scene order that the ordering tests rely on. The returned host is already loaded and has run
    /// its first frame: a body placed inside the line is in Entered before the test does anything.
    /// The caller disposes it.
    /// </summary>
    private static TestHost Track(CallLog calls, Collider trigger, Quaternion lineRotation, params (string Name, Collider Body, Vector3 At)[] bodies)
    {
        var t = new TestHost(scene =>
        {
            foreach (var (name, body, at) in bodies)
            {
                var o = scene.CreateObject(name);
                o.LocalPosition = at;
                o.AddComponent(body);
                o.AddComponent(new Mover());
            }

            var line = scene.CreateObject("Line");
            line.LocalRotation = lineRotation;
            line.AddComponent(trigger);
            line.AddComponent(new Probe(calls, "line"));
        });
        t.Load();
        return t;
    }

    /// <summary>
    /// Finds the probe by object name, also while the line is hidden, so a test can check that a
    /// hidden line recorded nothing.
    /// </summary>
    private static Probe Line(TestHost t) => t.Host.Get<Probe>("Line");

    [Theory]
    [InlineData("sphere", 0f)]
    [InlineData("box", 0f)]
    [InlineData("sphere", 90f)]
    [InlineData("box", 90f)]
    public void A_body_moving_50_units_in_one_frame_through_a_thin_line_enters_it_once(string shape, float lineYaw)
    {
        var calls = new CallLog();
        Collider body = shape == "sphere" ? new SphereCollider { Radius = 0.1f } : new BoxCollider { Size = new Vector3(0.2f) };

        // With the line turned 90 degrees the run goes along x instead of z, still straight across it.
        var dir = lineYaw == 0 ? Vector3.UnitZ : Vector3.UnitX;
        using var t = Track(calls, new BoxCollider { IsTrigger = true, Size = new Vector3(10, 4, 0.2f) },
            SceneObject.Euler(0, lineYaw, 0), ("Runner", body, -25 * dir));

        // The run goes from -25 to +25 along dir, while line and body are each only 0.2 thick, so
        // neither end position overlaps and only the path between them does. Jump is spent in one
        // frame; the other four frames show that the entry is not repeated.
        t.Host.Get<Mover>("Runner").Jump = 50 * dir;
        t.Host.RunFrames(5);

        Assert.Equal(new[] { "Runner" }, Line(t).Entered);
    }

    /// <summary>
    /// The line is 10 wide and so ends at x = 5. The sphere runs along x = 6 with radius 0.1 and
    /// misses that end by 0.9, although it crosses z = 0 just as a real entry would.
    /// </summary>
    [Fact]
    public void A_fast_body_that_passes_beside_the_line_does_not_enter_it()
    {
        var calls = new CallLog();
        using var t = Track(calls, ("Runner", new SphereCollider { Radius = 0.1f }, new Vector3(6, 0, -25)));

        t.Host.Get<Mover>("Runner").Jump = new Vector3(0, 0, 50);
        t.Host.RunFrames(5);

        Assert.Empty(Line(t).Entered);
    }

    [Fact]
    public void A_long_clamped_frame_cannot_skip_a_small_sphere_trigger_either()
    {
        var calls = new CallLog();
        using var t = Track(calls, new SphereCollider { IsTrigger = true, Radius = 0.1f }, Quaternion.Identity,
            ("Runner", new SphereCollider { Radius = 0.05f }, new Vector3(0, 0, -30)));

        t.Host.Get<Mover>("Runner").Velocity = new Vector3(0, 0, 500);
        t.Host.Step(0.5); // clamped to 0.1 s: from z = -30 to z = +20 in one frame
        Assert.Equal(20f, t.Host.Object("Runner").Position.Z, 3);

        // One more frame before the check, so the test does not depend on whether an entry is
        // reported in the frame of the move or in the one after it. Velocity still applies here,
        // but it only carries the runner further away from the trigger.
        t.Host.StepFrame();
        Assert.Equal(new[] { "Runner" }, Line(t).Entered);
    }

    [Fact]
    public void Entries_of_one_frame_arrive_in_the_order_the_bodies_crossed()
    {
        var calls = new CallLog();

        // "Behind" comes first in scene order and moves further, but reaches the line later in the frame.
        using var t = Track(calls,
            ("Behind", new SphereCollider { Radius = 0.1f }, new Vector3(-2, 0, -9)),
            ("Ahead", new SphereCollider { Radius = 0.1f }, new Vector3(2, 0, -1)));
        // A sphere touches when its centre reaches z = -0.2: half the line's thickness (0.1) plus
        // its radius (0.1). "Behind" gets there after 8.8 of its 10 units, "Ahead" after 0.8 of
        // its 2, so sorting by distance moved or by scene order would give the wrong result.
        t.Host.Get<Mover>("Behind").Jump = new Vector3(0, 0, 10); // touches at about 0.88 of the frame
        t.Host.Get<Mover>("Ahead").Jump = new Vector3(0, 0, 2);   // touches at about 0.4

        t.Host.RunFrames(2);

        Assert.Equal(new[] { "Ahead", "Behind" }, Line(t).Entered);
    }

    [Fact]
    public void Many_entries_of_one_frame_arrive_by_moment_and_bodies_that_touch_at_the_same_moment_in_scene_order()
    {
        var calls = new CallLog();

        // Eleven bodies (more than a frame usually sees) side by side, each jumping 10 units through the line from its
        // own distance; two pairs start at the same distance and so touch at the same moment of the frame.
        float[] distance = { 7, 3, 9, 3, 5, 1.5f, 8, 6, 5, 2, 4 };
        // The x positions run from -4.5 to 4.5 in steps of 0.9, which keeps all eleven spheres
        // within the line's half width of 5. With equal jumps, a body at distance d touches at (d
        // - 0.2) / 10 of the frame: 0.13 for B5 at 1.5, 0.88 for B2 at 9.
        var bodies = distance.Select((d, i) => ($"B{i}", (Collider)new SphereCollider { Radius = 0.1f }, new Vector3(-4.5f + (0.9f * i), 0, -d))).ToArray();
        using var t = Track(calls, bodies);
        for (int i = 0; i < distance.Length; i++)
        {
            t.Host.Get<Mover>($"B{i}").Jump = new Vector3(0, 0, 10);
        }

        t.Host.RunFrames(2);

        // The names sorted by distance. B1 and B3 both start at 3, B4 and B8 both at 5; an
        // unstable sort could swap the two of a pair, and this exact sequence would catch it.
        Assert.Equal(new[] { "B5", "B9", "B1", "B3", "B10", "B4", "B8", "B7", "B0", "B6", "B2" }, Line(t).Entered);
    }

    [Fact]
    public void A_body_resting_in_the_line_enters_once_and_again_only_after_it_left()
    {
        var calls = new CallLog();
        using var t = Track(calls, ("Runner", new SphereCollider { Radius = 0.1f }, new Vector3(0, 0, -3)));
        var mover = t.Host.Get<Mover>("Runner");

        // Ends at z = 0, in the middle of the line, and rests there for the remaining frames. The
        // overlap has to be remembered from frame to frame, or each of them would add an entry.
        mover.Jump = new Vector3(0, 0, 3);
        t.Host.RunFrames(10);
        Assert.Single(Line(t).Entered);

        // Leaves to z = 3 and comes back to z = 0. Only the return adds an entry, which makes two
        // in all; leaving must clear the remembered overlap for that to happen.
        mover.Jump = new Vector3(0, 0, 3);
        t.Host.RunFrames(3);
        mover.Jump = new Vector3(0, 0, -3);
        t.Host.RunFrames(3);
        Assert.Equal(2, Line(t).Entered.Count);
    }

    /// <summary>
    /// A body on layer n enters when bit n of the trigger's mask is set. A mask of -1 has all bits
    /// set and 0 has none. The row for layer 31 uses 1 &lt;&lt; 31, a negative int, so a check that
    /// asks whether the masked value is greater than zero would fail there.
    /// </summary>
    [Theory]
    [InlineData(3, 1 << 3, true)]
    [InlineData(0, 1 << 3, false)]
    [InlineData(5, -1, true)]
    [InlineData(5, 0, false)]
    [InlineData(31, 1 << 31, true)]
    public void A_trigger_reacts_only_to_bodies_on_the_layers_of_its_mask(int layer, int mask, bool enters)
    {
        var calls = new CallLog();
        using var t = Track(calls, new BoxCollider { IsTrigger = true, Size = new Vector3(10, 4, 0.2f), LayerMask = mask },
            Quaternion.Identity, ("Runner", new SphereCollider { Radius = 0.1f, Layer = layer }, new Vector3(0, 0, -3)));

        t.Host.Get<Mover>("Runner").Jump = new Vector3(0, 0, 6);
        t.Host.RunFrames(3);

        Assert.Equal(enters, Line(t).Entered.Count == 1);
    }

    [Fact]
    public void Hidden_bodies_and_hidden_lines_see_no_entries()
    {
        var calls = new CallLog();
        using var t = Track(calls,
            ("HiddenRunner", new SphereCollider { Radius = 0.1f }, new Vector3(-2, 0, -3)),
            ("Runner", new SphereCollider { Radius = 0.1f }, new Vector3(2, 0, -3)));
        t.Host.Object("HiddenRunner").SetActive(false);
        // Moved across the line by hand, from z = -3 to z = 3, while it is hidden. This is the
        // same path the visible runner takes next, so being hidden is the difference under test.
        t.Host.Object("HiddenRunner").LocalPosition += new Vector3(0, 0, 6);

        t.Host.Get<Mover>("Runner").Jump = new Vector3(0, 0, 6);
        t.Host.RunFrames(3);
        Assert.Equal(new[] { "Runner" }, Line(t).Entered);

        t.Host.Object("Line").SetActive(false);
        // Goes back and forth through the hidden line, two crossings that would count if it were
        // shown. The list must still hold just the first entry.
        t.Host.Get<Mover>("Runner").Jump = new Vector3(0, 0, -6);
        t.Host.RunFrames(2);
        t.Host.Get<Mover>("Runner").Jump = new Vector3(0, 0, 6);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "Runner" }, Line(t).Entered);
    }

    [Fact]
    public void A_body_shown_while_overlapping_the_line_enters_it_on_the_next_frame()
    {
        var calls = new CallLog();
        using var t = Track(calls, ("Runner", new SphereCollider { Radius = 0.1f }, Vector3.Zero));
        Assert.Single(Line(t).Entered); // in it from the start: entered on the first frame
        // Hiding the body ends its overlap. When it is shown again at the same place it counts as
        // a new arrival, hence the second "Runner" although it never moved.
        t.Host.Object("Runner").SetActive(false);
        t.Host.RunFrames(3);

        t.Host.Object("Runner").SetActive(true);
        t.Host.StepFrame();

        Assert.Equal(new[] { "Runner", "Runner" }, Line(t).Entered);
    }

    [Fact]
    public void A_line_shown_over_a_resting_body_reports_it_on_the_next_frame()
    {
        var calls = new CallLog();
        using var t = Track(calls, ("Runner", new SphereCollider { Radius = 0.1f }, new Vector3(0, 0, 5)));
        t.Host.Object("Line").SetActive(false);
        t.Host.Object("Runner").LocalPosition = Vector3.Zero;
        t.Host.RunFrames(3);
        Assert.Empty(Line(t).Entered);

        t.Host.Object("Line").SetActive(true);
        t.Host.StepFrame();

        Assert.Equal(new[] { "Runner" }, Line(t).Entered);
    }

    [Fact]
    public void A_body_shown_elsewhere_is_not_swept_from_where_it_was_hidden()
    {
        var calls = new CallLog();
        using var t = Track(calls, ("Runner", new SphereCollider { Radius = 0.1f }, new Vector3(0, 0, -5)));
        t.Host.Object("Runner").SetActive(false);
        t.Host.StepFrame();
        // The last position seen before hiding was z = -5 and the new one is z = 5, on the other
        // side of the line. A sweep that joined the two would report an entry, so a shown body has
        // to start afresh from where it appears.
        t.Host.Object("Runner").LocalPosition = new Vector3(0, 0, 5);
        t.Host.Object("Runner").SetActive(true);

        t.Host.RunFrames(3);

        Assert.Empty(Line(t).Entered);
    }

    /// <summary>
    /// The runner's single jump from z = -3 to z = 3 touches the catcher at z = -1.2, 0.3 of the
    /// way, and the line at z = -0.2, about 0.47 of the way. Both contacts belong to one frame, so
    /// the second has to be dropped after the first one's handler hides the body. The scene is
    /// built by hand because Track makes one trigger only.
    /// </summary>
    [Fact]
    public void A_body_hidden_by_one_entry_enters_no_other_trigger_in_that_frame()
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            var runner = scene.CreateObject("Runner");
            runner.LocalPosition = new Vector3(0, 0, -3);
            runner.AddComponent(new SphereCollider { Radius = 0.1f });
            runner.AddComponent(new Mover());

            var catcher = scene.CreateObject("Catcher");
            catcher.LocalPosition = new Vector3(0, 0, -1);
            catcher.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10, 4, 0.2f) });
            catcher.AddComponent(new HideOnEntry());

            var line = scene.CreateObject("Line");
            line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10, 4, 0.2f) });
            line.AddComponent(new Probe(calls, "line"));
        });
        t.Load();

        t.Host.Get<Mover>("Runner").Jump = new Vector3(0, 0, 6);
        t.Host.RunFrames(3);

        Assert.False(t.Host.IsShown("Runner"));
        Assert.Empty(Line(t).Entered);
    }

    private sealed class HideOnEntry : Component
    {
        public override void OnTriggerEnter(Collider other) => other.Owner.SetActive(false);
    }

    /// <summary>Moves its object in its per-frame step: by <see cref="Jump"/> once, and by <see cref="Velocity"/> every frame.</summary>
    private sealed class Mover : Component
    {
        public Vector3 Jump;
        public Vector3 Velocity;

        /// <summary>
        /// Jump is not scaled by time, so a test knows the exact distance covered in one frame, and
        /// it is cleared so that later frames leave the body at rest. Velocity is scaled by the
        /// frame's time and stays set until the test changes it.
        /// </summary>
        public override void Update()
        {
            Owner.LocalPosition += Jump + (Velocity * Time.deltaTime);
            Jump = Vector3.Zero;
        }
    }

    /// <summary>
    /// Turned, stretched boxes and spheres passing close by a turned, stretched trigger, most of them just touching or
    /// just missing a corner: an entry is reported exactly when the swept test of the two volumes says they touch, so
    /// nothing the frame's quick rejection of far bodies passes over could have touched.
    /// </summary>
    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("sphere", "box")]
    [InlineData("sphere", "sphere")]
    public void Near_passes_enter_exactly_when_the_volumes_touch(string triggerShape, string bodyShape)
    {
        // Seeded from the lengths of the shape names, so each row has its own repeatable sequence,
        // for example 3 * 31 + 6 = 99 for box and sphere. A string's hash code would differ
        // between runs. Adding or reordering a draw shifts all the cases after it.
        var rng = new Random(triggerShape.Length * 31 + bodyShape.Length);
        float R(float lo, float hi) => lo + ((float)rng.NextDouble() * (hi - lo));
        Quaternion Turn() => Quaternion.CreateFromYawPitchRoll(R(0, 6.3f), R(0, 6.3f), R(0, 6.3f));
        Vector3 Stretch() => new(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f));
        // The small offset keeps a draw of all zeros from being normalised into NaN.
        Vector3 Direction() => Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) + new Vector3(1e-3f));
        // The off-centre Center makes a volume's world centre differ from its object's position,
        // and makes it depend on turn and stretch. That is why the aiming below works with
        // WorldCenter.
        Collider Shape(string shape, bool trigger) => shape == "box"
            ? new BoxCollider { IsTrigger = trigger, Size = new Vector3(R(0.2f, 4f), R(0.2f, 4f), R(0.2f, 4f)), Center = new Vector3(R(-0.5f, 0.5f), 0, 0) }
            : new SphereCollider { IsTrigger = trigger, Radius = R(0.2f, 2f), Center = new Vector3(0, R(-0.5f, 0.5f), 0) };

        int hits = 0, misses = 0;
        for (int n = 0; n < 150; n++)
        {
            Collider trigger = Shape(triggerShape, true), body = Shape(bodyShape, false);
            var triggerAt = new Vector3(R(-5, 5), R(-5, 5), R(-5, 5));
            using var t = new TestHost(scene =>
            {
                var line = scene.CreateObject("Line");
                line.LocalPosition = triggerAt;
                line.LocalRotation = Turn();
                line.LocalScale = Stretch();
                line.AddComponent(trigger);
                line.AddComponent(new Probe(new CallLog(), "line"));
                var runner = scene.CreateObject("Runner");
                runner.LocalRotation = Turn();
                runner.LocalScale = Stretch();
                // 40 units is further than the two largest stretched volumes can reach together,
                // so each case starts apart.
                runner.LocalPosition = triggerAt + (40 * Direction());
                runner.AddComponent(body);
            });
            t.Load();
            t.Host.StepFrame();

            // Aim the run past a point near the trigger, at about the distance where the volumes start to touch.
            var runnerObject = t.Host.Object("Runner");
            var from = body.WorldCenter;
            float reach = Extent(trigger) + Extent(body);
            var near = trigger.WorldCenter + (R(0.3f, 1.2f) * reach * Direction());
            // Puts the near point halfway along the run, so the body passes it at mid-frame and
            // ends about as far away on the other side.
            var to = from + (2 * (near - from));
            runnerObject.LocalPosition += to - from;
            // The expected answer is computed after the move, when WorldCenter is already the end
            // of the run, and before the frame that has to agree with it. The body has no Mover,
            // so nothing else changes its path.
            bool touches = TriggerWorld.Sweep(trigger, body, from, body.WorldCenter, out _);
            t.Host.StepFrame();

            Assert.True(touches == (Line(t).Entered.Count == 1), $"case {n}: touches {touches}, entries {Line(t).Entered.Count}");
            if (touches)
            {
                hits++;
            }
            else
            {
                misses++;
            }
        }

        // The cases lie on both sides of touching.
        Assert.True(hits >= 20 && misses >= 20, $"{hits} touching passes, {misses} misses");
    }

    /// <summary>About how far a volume reaches from its centre (the exact figure does not matter here).</summary>
    private static float Extent(Collider c) => c is SphereCollider s ? s.Radius * 2 : ((BoxCollider)c).Size.Length();
}
