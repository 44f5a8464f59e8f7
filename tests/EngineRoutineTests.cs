/*
 * Checks the routines that components start: in which frame a wait ends, in what order routines
 * resume, and what stops them. Most tests take a host and a Probe from OneProbe, start a
 * Probe.Steps routine and step frames. Steps logs a numbered line before each wait and an "#end"
 * line after the last, each with the frame number, so timing is checked by comparing text such as
 * "p.r#end@" plus a frame. The expected numbers rest on 60 frames per second of game time at scale
 * 1. Waits count from the frame in which they begin, so tests note frameCount before starting a
 * routine.
 */
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>Timed routines: when waits end, starting and stopping, and ownership.</summary>
public class EngineRoutineTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The probe writes to the returned log
    /// under the name "p", which is the prefix the tests search for.
    /// </summary>
    private static (TestHost Host, Probe Probe, CallLog Calls) OneProbe()
    {
        var calls = new CallLog();
        var t = new TestHost(scene => scene.CreateObject("Owner").AddComponent(new Probe(calls, "p")));
        t.Load();
        return (t, t.Host.Get<Probe>("Owner"), calls);
    }

    /// <summary>The frame in which the routine's step after its first wait ran.</summary>
    private static long ResumeFrame(GameHost host, Probe p, int maxFrames)
    {
        // The loop is bounded, so a routine that never resumes gives -1 and a failed comparison
        // instead of a hang.
        for (int i = 0; i < maxFrames; i++)
        {
            host.StepFrame();
            var line = p.Calls.Lines.FirstOrDefault(l => l.StartsWith("p.r#end@", StringComparison.Ordinal));
            if (line is not null)
            {
                // The text after the prefix is the frame number: "p.r#end@181" gives 181.
                return long.Parse(line["p.r#end@".Length..]);
            }
        }

        return -1;
    }

    /// <summary>
    /// Frames are seconds times 60 divided by the scale: 3 s at 0.5 is 360 and 0.5 s at 2 is 15. A
    /// wait of 0 s still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0f, 1)]
    [InlineData(3.0, 1.0f, 180)]
    [InlineData(3.0, 0.5f, 360)]
    [InlineData(0.5, 2.0f, 15)]
    public void A_wait_ends_in_the_first_frame_by_which_the_scaled_frame_times_after_it_add_up(double seconds, float scale, int framesLater)
    {
        var (t, p, _) = OneProbe();
        using var _host = t;
        t.Host.Time.timeScale = scale;
        // One frame runs at the new scale before the starting frame is noted.
        t.Host.StepFrame();
        long began = t.Host.Time.frameCount;

        p.StartCoroutine(p.Steps("r", Wait.Seconds(seconds)));

        // Five spare frames let a late resume show up as a wrong frame number rather than as -1.
        Assert.Equal(began + framesLater, ResumeFrame(t.Host, p, framesLater + 5));
    }

    [Fact]
    public void A_frame_wait_and_a_default_wait_end_in_the_next_frame()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;
        long f = t.Host.Time.frameCount;

        // A default Wait value must act like Wait.NextFrame, so each of the two waits takes one
        // frame.
        p.StartCoroutine(p.Steps("a", Wait.NextFrame, default));
        t.Host.RunFrames(2);

        Assert.Equal(new[] { $"p.a#0@{f}", $"p.a#1@{f + 1}", $"p.a#end@{f + 2}" }, calls.Starting("p.a"));
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    public void Waits_begun_while_a_scene_loads_count_from_its_first_frame(string step)
    {
        var calls = new CallLog();
        using var t = new TestHost(scene => scene.CreateObject("Owner").AddComponent(new StartsIn(calls, step)));

        t.Load();
        long loadFrame = t.Host.Time.frameCount;
        // The 3 s wait is due 180 frames after the load frame. Whichever creation step began it,
        // both waits must count from that same frame.
        t.Host.RunFrames(181);

        Assert.Equal(new[] { $"frame@{loadFrame + 1}", $"three@{loadFrame + 180}" }, calls.Lines);
    }

    [Fact]
    public void Waits_are_frozen_at_time_scale_zero_and_go_on_when_it_returns()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;
        long f = t.Host.Time.frameCount;
        p.StartCoroutine(p.Steps("r", Wait.Seconds(1)));

        t.Host.RunFrames(30);
        t.Host.Time.timeScale = 0;
        t.Host.RunFrames(600);
        // Only half of the 1 s has passed, and 600 frames at scale zero must not add to it.
        Assert.Empty(calls.Starting("p.r#end"));

        t.Host.Time.timeScale = 1;
        t.Host.RunFrames(30);
        // 30 frames before the freeze, 600 frozen and 30 after it make 660, of which only 60
        // counted toward the wait.
        Assert.Equal($"p.r#end@{f + 660}", calls.Starting("p.r#end").Single());
    }

    [Fact]
    public void A_wait_of_no_number_ends_next_frame_and_a_frame_time_of_no_number_counts_as_no_time()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;
        double before = t.Host.Time.time;
        long f = t.Host.Time.frameCount;

        p.StartCoroutine(p.Steps("r", Wait.Seconds(double.NaN)));
        // The frame itself still happens, so the routine resumes and the frame number goes up,
        // while the clock stays put and deltaTime is 0.
        t.Host.Step(double.NaN);

        Assert.Equal($"p.r#end@{f + 1}", calls.Starting("p.r#end").Single());
        Assert.Equal(before, t.Host.Time.time);
        Assert.Equal(0f, t.Host.Time.deltaTime);
    }

    [Fact]
    public void A_zero_wait_still_ends_next_frame_at_time_scale_zero()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;
        t.Host.Time.timeScale = 0;
        long f = t.Host.Time.frameCount;

        p.StartCoroutine(p.Steps("r", Wait.Seconds(0), Wait.NextFrame));
        // A wait of zero seconds needs no game time to pass, so unlike a longer wait it ends even
        // while time is frozen.
        t.Host.RunFrames(2);

        Assert.Equal(new[] { $"p.r#0@{f}", $"p.r#1@{f + 1}", $"p.r#end@{f + 2}" }, calls.Starting("p.r"));
    }

    [Fact]
    public void The_first_step_runs_at_once_and_a_routine_started_inside_a_routine_waits_for_a_later_frame()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;
        long f = t.Host.Time.frameCount;

        p.StartCoroutine(Outer(p));
        // StartCoroutine itself runs the routine up to its first yield, so this line is logged
        // before any frame is stepped.
        Assert.Equal(new[] { $"outer.begin@{f}" }, calls.Starting("outer"));

        t.Host.RunFrames(3);

        // The inner routine's first step runs inside the outer one's, between its two log lines.
        // In frame f + 2 the inner one resumes first, because it began waiting before the outer
        // one reached its next yield.
        Assert.Equal(
            new[]
            {
                $"outer.begin@{f}",
                $"outer.starts-inner@{f + 1}",
                $"p.inner#0@{f + 1}",
                $"outer.after-start@{f + 1}",
                $"p.inner#1@{f + 2}",
                $"outer.end@{f + 2}",
                $"p.inner#end@{f + 3}",
            },
            calls.Lines.Where(l => l.StartsWith("outer", StringComparison.Ordinal) || l.StartsWith("p.inner", StringComparison.Ordinal)));

        static IEnumerator<Wait> Outer(Probe p)
        {
            p.Calls.Add($"outer.begin@{p.Time.frameCount}");
            yield return Wait.NextFrame;
            p.Calls.Add($"outer.starts-inner@{p.Time.frameCount}");
            p.StartCoroutine(p.Steps("inner", Wait.NextFrame, Wait.NextFrame));
            p.Calls.Add($"outer.after-start@{p.Time.frameCount}");
            yield return Wait.NextFrame;
            p.Calls.Add($"outer.end@{p.Time.frameCount}");
        }
    }

    [Fact]
    public void Routines_due_in_the_same_frame_resume_in_the_order_they_began_waiting()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;

        // "late" is started first (earlier slot) but begins its final wait three frames after "early" began its one.
        p.StartCoroutine(p.Steps("late", Wait.Seconds(0.05), Wait.Seconds(0.05)));
        p.StartCoroutine(p.Steps("early", Wait.Seconds(0.1)));
        // Twice 0.05 s is 3 + 3 frames and 0.1 s is 6, so both final waits fall due in the sixth
        // frame.
        t.Host.RunFrames(6);

        var ends = calls.Lines.Where(l => l.Contains("#end", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, ends.Count);
        Assert.StartsWith("p.early#end", ends[0]);
        Assert.StartsWith("p.late#end", ends[1]);
        // The text after '@' is the frame number; equal numbers prove that the order was decided
        // within one frame.
        Assert.Equal(ends[0][(ends[0].IndexOf('@') + 1)..], ends[1][(ends[1].IndexOf('@') + 1)..]);
    }

    [Fact]
    public void StopAllCoroutines_ends_every_routine_of_its_component_and_no_other()
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            var o = scene.CreateObject("Owner");
            o.AddComponent(new Probe(calls, "a"));
            o.AddComponent(new Probe(calls, "b"));
        });
        t.Load();
        // Both components are Probes on one object, so they are picked by position, in the order
        // they were added.
        var comps = t.Host.Object("Owner").Components;
        var a = (Probe)comps[0];
        var b = (Probe)comps[1];
        var a1 = a.StartCoroutine(a.Steps("r1", Wait.NextFrame, Wait.NextFrame));
        var a2 = a.StartCoroutine(a.Steps("r2", Wait.Seconds(1)));
        var b1 = b.StartCoroutine(b.Steps("r1", Wait.NextFrame, Wait.NextFrame));

        a.StopAllCoroutines();
        t.Host.RunFrames(3);

        Assert.False(a1.IsRunning);
        Assert.False(a2.IsRunning);
        // The first step ran when the routine was started; what must be missing is the step after
        // the first wait. The routine of b has the same label but must run to its end.
        Assert.Empty(calls.Starting("a.r1#1"));
        Assert.Single(calls.Starting("b.r1#end"));
    }

    [Fact]
    public void Stopping_through_a_stale_handle_leaves_the_routine_that_reuses_its_slot_running()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;
        var old = p.StartCoroutine(p.Steps("old", Wait.NextFrame));
        // The old routine has ended by now, so its slot is free for the next one.
        t.Host.RunFrames(2);
        Assert.False(old.IsRunning);

        var fresh = p.StartCoroutine(p.Steps("fresh", Wait.NextFrame, Wait.NextFrame));
        // Neither the outdated handle nor a default one may stop the fresh routine, which needs
        // two more frames to reach its end.
        old.Stop();
        default(RoutineHandle).Stop();
        t.Host.RunFrames(2);

        Assert.Single(calls.Starting("p.fresh#end"));
        Assert.False(fresh.IsRunning);
    }

    [Fact]
    public void A_routine_can_stop_itself_and_its_handle_reports_it_ended()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;
        // The routine needs its own handle, which exists only once StartCoroutine has returned.
        // The array lets it read the handle later.
        var holder = new RoutineHandle[1];
        holder[0] = p.StartCoroutine(SelfStop(p, holder));
        t.Host.RunFrames(3);

        Assert.False(holder[0].IsRunning);
        Assert.Equal(new[] { "self.stopping" }, calls.Starting("self"));

        static IEnumerator<Wait> SelfStop(Probe p, RoutineHandle[] me)
        {
            // This wait is required: the first step runs inside StartCoroutine, before the handle
            // has been stored in the array.
            yield return Wait.NextFrame;
            p.Calls.Add("self.stopping");
            // Stop does not cut off the step in progress, which goes on to the next yield; the
            // routine is just not resumed after that.
            me[0].Stop();
            yield return Wait.NextFrame;
            p.Calls.Add("self.after");
        }
    }

    [Fact]
    public void Hiding_an_object_leaves_its_routines_running_to_their_end_but_a_hidden_object_cannot_start_one()
    {
        var (t, p, calls) = OneProbe();
        using var _host = t;
        var h = p.StartCoroutine(p.Steps("r", Wait.Seconds(0.5), Wait.NextFrame));

        p.Owner.SetActive(false);
        Assert.True(h.IsRunning);
        // A start on an inactive object does not throw. It returns a handle that is not running,
        // runs no step and logs one line.
        var refused = p.StartCoroutine(p.Steps("hidden", Wait.NextFrame));
        t.Host.RunSeconds(1);

        // Both the timed wait and the frame wait after it end while the object is hidden.
        Assert.Single(calls.Starting("p.r#1"));
        Assert.Single(calls.Starting("p.r#end"));
        Assert.False(h.IsRunning);
        Assert.Empty(calls.Starting("p.hidden"));
        Assert.False(refused.IsRunning);
        Assert.Equal(1, t.Host.Log.CountOf("Routine not started: Owner is inactive."));
    }

    /// <summary>A routine belongs to its component: only the end of the object or of the scene takes it away.</summary>
    [Theory]
    [InlineData("hide the parent", true)]
    [InlineData("disable the component", true)]
    [InlineData("hide and show again", true)]
    [InlineData("destroy the object", false)]
    [InlineData("load the scene again", false)]
    public void A_routine_ends_with_its_object_or_its_scene_and_survives_being_hidden(string what, bool survives)
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            var parent = scene.CreateObject("Parent");
            parent.AddChild(scene.CreateObject("Owner")).AddComponent(new Probe(calls, "p"));
        });
        t.Load();
        var p = t.Host.Get<Probe>("Owner");
        var h = p.StartCoroutine(p.Steps("r", Wait.Seconds(0.5)));

        switch (what)
        {
            case "hide the parent":
                t.Host.Object("Parent").SetActive(false);
                break;
            case "disable the component":
                p.enabled = false;
                break;
            case "hide and show again":
                p.Owner.SetActive(false);
                // One frame passes while hidden, so hiding takes effect in a real frame before the
                // object is shown again.
                t.Host.StepFrame();
                p.Owner.SetActive(true);
                break;
            case "destroy the object":
                t.Host.Scene!.Destroy(p.Owner);
                break;
            case "load the scene again":
                // The reloaded scene gets a new Probe that writes to the same log, but nothing
                // starts a routine on it, so an "#end" line could only come from the old one.
                t.Host.Scenes.LoadScene("Test");
                break;
        }

        // 1 s is twice the routine's wait, so a surviving routine has ended by the checks below.
        // That is why the handle and the routine count are expected to be the same in both cases.
        t.Host.RunSeconds(1);

        Assert.Equal(survives ? 1 : 0, calls.Starting("p.r#end").Count);
        Assert.False(h.IsRunning);
        Assert.Equal(0, t.Host.Scene!.Routines.Count);
    }

    [Fact]
    public void InvokeRepeating_calls_after_the_delay_and_then_at_the_rate_in_game_time()
    {
        var (t, p, _) = OneProbe();
        using var _host = t;
        var frames = new List<long>();
        long f = t.Host.Time.frameCount;
        p.InvokeRepeating(() => frames.Add(t.Host.Time.frameCount - f), 1f, 0.5f);

        t.Host.RunFrames(120);

        // The 1 s delay is 60 frames and each 0.5 s interval 30 more; the frames are stored
        // relative to f.
        Assert.Equal(new long[] { 60, 90, 120 }, frames);
    }

    [Fact]
    public void A_routine_that_throws_fails_loudly_and_is_gone_afterwards()
    {
        var (t, p, _) = OneProbe();
        using var _host = t;
        var h = p.StartCoroutine(Throws());

        // The exception leaves StepFrame and reaches the caller instead of being swallowed.
        Assert.Throws<InvalidOperationException>(() => t.Host.StepFrame());
        Assert.False(h.IsRunning);
        // Further frames must run without throwing again, which shows that the failed routine was
        // removed.
        t.Host.RunFrames(2);

        static IEnumerator<Wait> Throws()
        {
            // Without this wait the exception would come out of StartCoroutine, not out of the
            // next frame.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>Starts a frame wait and a 3 s wait from the named creation step.</summary>
    private sealed class StartsIn : Component
    {
        private readonly CallLog _calls;
        private readonly string _step;

        public StartsIn(CallLog calls, string step)
        {
            _calls = calls;
            _step = step;
        }

        public override void Awake() => Begin("Awake");

        public override void OnEnable() => Begin("OnEnable");

        public override void Start() => Begin("Start");

        /// <summary>
        /// All three creation steps call this, but only the one named in the constructor starts the
        /// routines, so each test row covers one starting point.
        /// </summary>
        private void Begin(string step)
        {
            if (step != _step)
            {
                return;
            }

            StartCoroutine(Mark("frame", Wait.NextFrame));
            StartCoroutine(Mark("three", Wait.Seconds(3)));
        }

        private IEnumerator<Wait> Mark(string what, Wait wait)
        {
            yield return wait;
            // The frame number is read after the wait, so it is the frame of resuming, not of
            // starting.
            _calls.Add($"{what}@{Time.frameCount}");
        }
    }
}
