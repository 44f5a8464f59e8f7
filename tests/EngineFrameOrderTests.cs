/*
 * Checks the order in which the engine runs a scene by letting probe components write the steps
 * they get into a shared call log and comparing it with an exact list. A callback builds the
 * scene, Load creates it and runs frame 1, and StepFrame or RunFrames goes on from frame 2.
 * Several tests clear the log after the frames that set things up, so that the list compared holds
 * just the frames under test. The rest check scene loads, the loading screen, hiding and showing,
 * named messages and tags through the host and its scene manager.
 */
using System.Numerics;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The order of one frame and of the creation, enabled and first-frame steps.</summary>
public class EngineFrameOrderTests
{
    /// <summary>
    /// Frame 2 sets up one event of each kind and frame 3 is the one compared, so a single list
    /// shows the whole order: Late's first-frame step, the trigger entry, three updates in scene
    /// order, then the routine.
    /// </summary>
    [Fact]
    public void A_frame_runs_first_frame_steps_then_trigger_entries_then_updates_then_routines()
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            var runner = scene.CreateObject("Runner");
            runner.LocalPosition = new Vector3(0, 0, -5);
            runner.AddComponent(new SphereCollider { Radius = 0.1f });
            var r = runner.AddComponent(new Probe(calls, "R"));

            // The line is 0.2 deep and the runner's sphere, 0.1 in radius, starts 5 units before
            // it, so they are apart until the runner moves to zero in frame 2.
            var line = scene.CreateObject("Line");
            line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10, 10, 0.2f) });
            line.AddComponent(new Probe(calls, "L"));

            var late = scene.CreateObject("Late");
            late.SetActive(false);
            late.AddComponent(new Probe(calls, "Late"));

            r.OnUpdate = p =>
            {
                if (p.Time.frameCount == 2)
                {
                    // Both take effect in the next frame: the entry is found and the new object has its first frame.
                    p.Owner.LocalPosition = Vector3.Zero;
                    // Showing Late creates and enables it at once, inside frame 2, and the log is
                    // cleared of both calls. What remains for frame 3 is its Start and its first
                    // Update.
                    late.SetActive(true);
                    // The routine waits one frame, so its end is written in frame 3, as co#end@3.
                    p.StartCoroutine(p.Steps("co", Wait.NextFrame));
                }
            };
        });

        t.Load();
        t.Host.StepFrame();
        calls.Clear();
        t.Host.StepFrame();

        Assert.Equal(
            new[] { "Late.Start", "L.Trigger:Runner", "R.Update", "L.Update", "Late.Update", "R.co#end@3" },
            calls.Lines);
    }

    /// <summary>
    /// Frame 2 shows the component from within another one's update, and frame 3 gives it its
    /// Start. The two cases cover the two ways it can have been kept out: by its object or by its
    /// own switch.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_shown_during_another_ones_update_waits_for_its_first_frame_step_before_it_updates(bool showTheObject)
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            var shower = scene.CreateObject("Shower").AddComponent(new Probe(calls, "shower"));

            // Later in scene order than the one that shows it, so the same frame's update walk still reaches it.
            var later = scene.CreateObject("Later");
            var probe = later.AddComponent(new Probe(calls, "later"));
            if (showTheObject)
            {
                later.SetActive(false);
            }
            else
            {
                probe.enabled = false;
            }

            shower.OnUpdate = p =>
            {
                if (p.Time.frameCount == 2)
                {
                    if (showTheObject)
                    {
                        later.SetActive(true);
                    }
                    else
                    {
                        probe.enabled = true;
                    }
                }
            };
        });

        t.Load();
        // Drops what frame 1 wrote, which in the disabled case includes later.Awake, so the list
        // starts with frame 2.
        calls.Clear();
        t.Host.RunFrames(2);

        // A hidden object's components are created when it is first shown; a disabled one was created with the scene.
        string[] shown = showTheObject ? new[] { "later.Awake", "later.OnEnable" } : new[] { "later.OnEnable" };
        // Frame 2 gives shower.Update and then the steps of being shown, written while that update
        // is still running. Frame 3 gives later.Start, shower.Update and later.Update. A
        // later.Update ahead of later.Start would be an update without its first-frame step.
        Assert.Equal(
            new[] { "shower.Update" }.Concat(shown).Concat(new[] { "later.Start", "shower.Update", "later.Update" }),
            calls.Lines);
    }

    /// <summary>
    /// The probes are added in the order a, c, b, off, but run as a, b, c, off, since a child comes
    /// before its parent's next sibling. Each gets Awake and OnEnable together before the next
    /// one's Awake, and the Starts wait until all of that is done.
    /// </summary>
    [Fact]
    public void Creation_and_enabled_steps_run_in_scene_order_once_the_whole_scene_is_built_and_first_frames_follow()
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            var first = scene.CreateObject("First");
            first.AddComponent(new Probe(calls, "a"));
            var second = scene.CreateObject("Second");
            second.AddComponent(new Probe(calls, "c"));

            // Built later, but a child of the first object: it comes before the second object in scene order.
            var child = scene.CreateObject("Child", first);
            child.AddComponent(new Probe(calls, "b"));

            var off = second.AddComponent(new Probe(calls, "off"));
            // Disabled while the scene is built, it still gets Awake but no OnEnable, Start or
            // Update.
            off.enabled = false;

            var hidden = scene.CreateObject("Hidden");
            // A component on a hidden object gets none of the steps, not even Awake, so its name
            // is missing from the list.
            hidden.SetActive(false);
            hidden.AddComponent(new Probe(calls, "hidden"));
        });

        // Load runs the first frame too, which is why Start and Update are in the log without a
        // StepFrame.
        t.Load();

        Assert.Equal(
            new[]
            {
                "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable", "off.Awake",
                "a.Start", "b.Start", "c.Start",
                "a.Update", "b.Update", "c.Update",
            },
            calls.Lines);
    }

    [Fact]
    public void A_component_finds_objects_built_after_it_while_it_is_created()
    {
        var calls = new CallLog();
        SceneObject? found = null;
        Probe? sibling = null;
        using var t = new TestHost(scene =>
        {
            var first = scene.CreateObject("First");
            // OnAwake is set after AddComponent has returned and is still called, because Awake
            // waits until the callback has built the whole scene. For the same reason Second, made
            // after First, can be found here.
            first.AddComponent(new Probe(calls, "first")).OnAwake = p =>
            {
                found = p.Find("Second");
                sibling = found?.GetComponent<Probe>();
            };
            scene.CreateObject("Second").AddComponent(new Probe(calls, "second"));
        });

        t.Load();

        Assert.NotNull(found);
        Assert.Equal("second", sibling?.Name);
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_start_of_the_next_frame_and_discards_the_old_scene()
    {
        var calls = new CallLog();
        var registry = new SceneRegistry()
            .Add("A", scene =>
            {
                var o = scene.CreateObject("Loader");
                // A1 stands before A2 on the same object, so A2's update and routine step in frame
                // 3 show that the old scene finishes its frame after the request.
                o.AddComponent(new Probe(calls, "A1")).OnUpdate = p =>
                {
                    if (p.Time.frameCount == 3)
                    {
                        p.Host.Scenes.LoadScene("B");
                    }
                };
                o.AddComponent(new Probe(calls, "A2")).OnAwake = p => p.StartCoroutine(Forever(p));
            })
            .Add("B", scene => scene.CreateObject("Only").AddComponent(new Probe(calls, "B")));
        using var t = new TestHost(registry);

        t.Host.Load("A");
        // Load ran frame 1 and this is frame 2, so the next step is the frame 3 in which A1 asks
        // for B.
        t.Host.StepFrame();
        calls.Clear();

        t.Host.StepFrame(); // frame 3 asks for B
        Assert.Equal("A", t.Host.Scene!.Name);
        Assert.Equal(new[] { "A1.Update", "A2.Update", "A2.tick@3" }, calls.Lines);

        calls.Clear();
        t.Host.StepFrame();
        Assert.Equal("B", t.Host.Scene!.Name);
        // The new scene has its whole start in the frame after the request: created, enabled,
        // started and updated, with nothing of A running before it.
        Assert.Equal(new[] { "B.Awake", "B.OnEnable", "B.Start", "B.Update" }, calls.Lines);
        Assert.Equal(new[] { "A", "B" }, t.Host.Scenes.Loaded);
        Assert.Null(t.Host.Find("Loader"));

        // The log was last cleared before B came, so the check covers B's first frame and these
        // three; a routine still alive would have added A2.tick lines.
        t.Host.RunFrames(3);
        Assert.Empty(calls.Starting("A")); // the old scene's routine ended with it

        // It waits before its first entry, so when started by Awake in frame 1 it writes from
        // frame 2 on, once a frame. It has no end of its own, so the end of the scene has to stop
        // it.
        static IEnumerator<Wait> Forever(Probe p)
        {
            while (true)
            {
                yield return Wait.NextFrame;
                p.Calls.Add($"A2.tick@{p.Time.frameCount}");
            }
        }
    }

    [Fact]
    public void Plain_load_by_build_index_and_background_load_with_progress()
    {
        var registry = new SceneRegistry()
            .Add("Menu", scene => scene.CreateObject("MenuThing"))
            .Add("Race", scene => scene.CreateObject("RaceThing"));
        using var t = new TestHost(registry);
        t.Host.Load("Menu");

        // The index counts from 0 in the order the scenes were added to the registry, so 1 is
        // Race.
        t.Host.Scenes.LoadScene(1);
        t.Host.StepFrame();
        Assert.Equal("Race", t.Host.Scene!.Name);

        var op = t.Host.Scenes.LoadSceneAsync("Menu");
        Assert.NotNull(op);
        // Half of the loading time gives a progress near 0.5, and the range leaves room for frames
        // that do not divide the time evenly. The current scene stays in place meanwhile.
        t.Host.RunSeconds(SceneManager.BackgroundLoadSeconds / 2);
        Assert.Equal("Race", t.Host.Scene.Name);
        Assert.InRange(op!.progress, 0.4f, 0.6f);

        Assert.True(t.Host.RunUntil(() => t.Host.Scene.Name == "Menu", 2));
        Assert.True(op.isDone);
        // The list is a history of loads, plain and background alike, so coming back to Menu adds
        // a second entry.
        Assert.Equal(new[] { "Menu", "Race", "Menu" }, t.Host.Scenes.Loaded);
    }

    [Fact]
    public void The_loading_screen_loader_shows_itself_fills_its_bar_and_then_the_scene_replaces_the_current_one()
    {
        var registry = new SceneRegistry()
            .Add("Store", scene =>
            {
                var screen = scene.CreateObject("Loading");
                var bar = scene.CreateObject("Bar", screen).AddComponent(new Image { fillMethod = FillMethod.Horizontal });
                var text = scene.CreateObject("Percent", screen).AddComponent(new Label());
                screen.AddComponent(new SceneLoader { ProgressBar = bar, ProgressText = text });
                // The screen starts hidden, so the loader's LoadScene has to show it, with the
                // text at 0% before another frame runs.
                screen.SetActive(false);
            })
            .Add("Race", scene => scene.CreateObject("RaceThing"));
        using var t = new TestHost(registry);
        t.Host.Load("Store");

        t.Host.Get<SceneLoader>("Loading").LoadScene("Race");
        Assert.True(t.Host.IsShown("Loading"));
        Assert.Equal("Loading... 0%", t.Host.Text("Percent"));

        // After 0.4 s the bar must be between 0.4 and 0.55 and the percentage must begin with a 4,
        // which holds the two to the same progress. Race then has 0.5 s more to replace Store.
        t.Host.RunSeconds(0.4);
        Assert.Equal("Store", t.Host.Scene!.Name);
        Assert.InRange(t.Host.Get<Image>("Bar").fillAmount, 0.4f, 0.55f);
        Assert.StartsWith("Loading... 4", t.Host.Text("Percent"));

        Assert.True(t.Host.RunUntil(() => t.Host.Scene.Name == "Race", 0.5));
    }

    [Theory]
    [InlineData("Nowhere", "No scene named Nowhere; staying in the current scene.")]
    [InlineData(7, "No scene with build index 7; staying in the current scene.")]
    public void An_unknown_scene_is_logged_once_and_the_current_scene_stays(object target, string line)
    {
        using var t = new TestHost(scene => scene.CreateObject("Thing"));
        t.Load();

        // The parameter is an object so that one test takes both a name and an index; its type
        // picks the LoadScene overload.
        if (target is string name)
        {
            t.Host.Scenes.LoadScene(name);
        }
        else
        {
            t.Host.Scenes.LoadScene((int)target);
        }

        // Three frames give a pending load time to take effect and a repeated message time to
        // show. A count of one therefore means that the request was dropped and not tried again
        // each frame.
        t.Host.RunFrames(3);
        Assert.Equal("Test", t.Host.Scene!.Name);
        Assert.Equal(1, t.Host.Log.CountOf(line));
        Assert.Single(t.Host.Scenes.Loaded);
    }

    [Fact]
    public void Loading_an_unregistered_scene_from_a_test_fails_loudly_instead_of_returning_the_old_one()
    {
        using var t = new TestHost(scene => scene.CreateObject("Thing"));
        t.Load();

        // Host.Load throws for a missing scene, whereas the scene manager's LoadScene logs a line
        // and stays. A mistyped name thus ends a test here instead of letting it check the scene
        // before.
        Assert.Throws<InvalidOperationException>(() => t.Host.Load("Tset"));
    }

    [Fact]
    public void A_component_added_to_a_shown_object_joins_at_the_next_frame_and_one_on_a_destroyed_object_never_does()
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            scene.CreateObject("Host");
            scene.CreateObject("Doomed");
        });
        t.Load();

        t.Host.Object("Host").AddComponent(new Probe(calls, "added"));
        t.Host.Object("Doomed").AddComponent(new Probe(calls, "doomed"));
        // Destroyed before the frame that would have taken in its new component, so the probe gets
        // no step at all.
        t.Host.Scene!.Destroy(t.Host.Object("Doomed"));
        Assert.Empty(calls.Lines);
        t.Host.StepFrame();

        Assert.Equal(new[] { "added.Awake", "added.OnEnable", "added.Start", "added.Update" }, calls.Lines);
        Assert.DoesNotContain(t.Host.Scene.Components, c => c is Probe { Name: "doomed" });
    }

    [Fact]
    public void Objects_added_during_a_frame_join_at_the_next_frame_and_one_removed_in_the_same_frame_never_appears()
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            scene.CreateObject("Spawner").AddComponent(new Probe(calls, "spawner")).OnUpdate = p =>
            {
                if (p.Time.frameCount == 2)
                {
                    p.Scene.CreateObject("Kept").AddComponent(new Probe(calls, "kept"));
                    var gone = p.Scene.CreateObject("Gone");
                    gone.AddComponent(new Probe(calls, "gone"));
                    p.Scene.CreateObject("GoneChild", gone).AddComponent(new Probe(calls, "gone-child"));
                    p.Scene.Destroy(gone);
                    // Within the frame that made it, even the object that will stay cannot be
                    // found yet.
                    Assert.Null(p.Find("Kept"));
                }
            };
        });

        t.Load();
        t.Host.StepFrame();
        calls.Clear();
        t.Host.StepFrame();

        // Kept joins at the start of frame 3, so its Awake, OnEnable and Start come before the
        // spawner's update. Its own update follows in scene order, after the older object.
        Assert.Equal(new[] { "kept.Awake", "kept.OnEnable", "kept.Start", "spawner.Update", "kept.Update" }, calls.Lines);
        Assert.NotNull(t.Host.Find("Kept"));
        // Looks among hidden objects too, so that one merely left hidden would be noticed. The
        // child goes with its destroyed parent.
        Assert.Null(t.Host.Scene!.FindIncludingInactive("Gone"));
        Assert.Null(t.Host.Scene.FindIncludingInactive("GoneChild"));
        Assert.DoesNotContain(t.Host.Scene.Components, c => c is Probe { Name: "gone" or "gone-child" });
    }

    [Fact]
    public void Hidden_objects_and_disabled_components_get_no_calls_and_showing_again_resumes_them()
    {
        var calls = new CallLog();
        using var t = new TestHost(scene =>
        {
            var parent = scene.CreateObject("Parent");
            scene.CreateObject("Kid", parent).AddComponent(new Probe(calls, "kid"));
        });
        t.Load();

        t.Host.Object("Parent").SetActive(false);
        // Hiding the parent takes effect at once, without a frame, and reaches the components of
        // the objects below it.
        Assert.Equal("kid.OnDisable", calls.Lines[^1]);
        Assert.False(t.Host.IsShown("Kid"));
        calls.Clear();
        t.Host.RunFrames(5);
        Assert.Empty(calls.Lines);

        t.Host.Object("Parent").SetActive(true);
        t.Host.StepFrame();
        // Showing again gives OnEnable and then goes straight on to Update: Awake and Start were
        // spent in frame 1 and do not come a second time.
        Assert.Equal(new[] { "kid.OnEnable", "kid.Update" }, calls.Lines);

        calls.Clear();
        t.Host.Get<Probe>("Kid").enabled = false;
        t.Host.RunFrames(3);
        Assert.Equal(new[] { "kid.OnDisable" }, calls.Lines);
    }

    [Fact]
    public void Named_messages_reach_the_object_and_its_descendants_and_tags_find_the_first_shown_object()
    {
        using var t = new TestHost(scene =>
        {
            var root = scene.CreateObject("Root");
            root.AddComponent(new MessageTarget());
            var child = scene.CreateObject("Child", root);
            child.AddComponent(new MessageTarget());
            scene.CreateObject("Outside").AddComponent(new MessageTarget());

            var hiddenTagged = scene.CreateObject("HiddenTagged");
            // Made before ShownTagged, so the lookup must pass over it for being hidden and not
            // simply take the first object with the tag.
            hiddenTagged.Tag = "Player";
            hiddenTagged.SetActive(false);
            scene.CreateObject("ShownTagged").Tag = "Player";
        });
        t.Load();

        t.Host.Object("Root").BroadcastMessage("MusicPause");
        // A name that no component has must pass without an exception and leave the counts as they
        // are.
        t.Host.Object("Root").BroadcastMessage("NoSuchMethod");

        Assert.Equal(1, t.Host.Get<MessageTarget>("Root").Paused);
        Assert.Equal(1, t.Host.Get<MessageTarget>("Child").Paused);
        Assert.Equal(0, t.Host.Get<MessageTarget>("Outside").Paused);
        Assert.Equal("ShownTagged", t.Host.Scene!.FindWithTag("Player")?.Name);
    }

    private sealed class MessageTarget : Component
    {
        public int Paused;

        /// <summary>
        /// Reached by its name as a string, so a new name here needs the same change in the
        /// broadcast.
        /// </summary>
        public void MusicPause() => Paused++;
    }

    /// <summary>A probe type that takes its per-frame step from its base class.</summary>
    private sealed class InheritedProbe : Probe
    {
        /// <summary>
        /// Declares no Update itself, so an engine that looked for the step on the exact type alone
        /// would miss it.
        /// </summary>
        public InheritedProbe(CallLog log, string name)
            : base(log, name)
        {
        }
    }

    /// <summary>A component with no per-frame step of its own, only a method of the same name that hides the engine's.</summary>
    private sealed class Hider : Component
    {
        public int Calls;

        /// <summary>
        /// This is a separate method and not an override, so a call through Component does not
        /// reach it. An engine that bound the step by name would raise the count, which must stay
        /// 0.
        /// </summary>
        public new void Update() => Calls++;
    }

    /// <summary>
    /// Frame 3 runs a, gone and b, and b then removes Gone. Frame 4 runs a and b, and b adds C.
    /// Frames 5 and 6 run a, b and c, with c.Start ahead of the updates in frame 5.
    /// </summary>
    [Fact]
    public void Per_frame_steps_follow_scene_order_through_components_without_one_and_as_objects_come_and_go()
    {
        var calls = new CallLog();
        SceneObject? gone = null;
        Hider? hider = null;
        using var t = new TestHost(scene =>
        {
            var a = scene.CreateObject("A");
            a.AddComponent(new BoxCollider());
            a.AddComponent(new Probe(calls, "a"));
            hider = a.AddComponent(new Hider());
            gone = scene.CreateObject("Gone");
            gone.AddComponent(new Probe(calls, "gone"));
            var b = scene.CreateObject("B");
            b.AddComponent(new InheritedProbe(calls, "b")).OnUpdate = p =>
            {
                // Each takes effect at the next frame's commit point.
                if (p.Time.frameCount == 3)
                {
                    // Gone stands before B, so its update has already run in this frame and is
                    // still in the list for frame 3.
                    p.Scene.Destroy(gone!);
                }
                else if (p.Time.frameCount == 4)
                {
                    p.Scene.CreateObject("C").AddComponent(new InheritedProbe(calls, "c"));
                }
            };
        });

        // Leaves out the creation, enabled and disabled steps that C and Gone can add, so the
        // lists show updates and first-frame steps alone.
        List<string> Steps() => calls.Lines.Where(l => l.EndsWith(".Update", StringComparison.Ordinal) || l.EndsWith(".Start", StringComparison.Ordinal)).ToList();
        t.Load();
        t.Host.StepFrame();
        calls.Clear();
        t.Host.StepFrame();
        Assert.Equal(3, t.Host.Time.frameCount);
        Assert.Equal(new[] { "a.Update", "gone.Update", "b.Update" }, Steps());

        calls.Clear();
        t.Host.RunFrames(3);
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Start", "a.Update", "b.Update", "c.Update", "a.Update", "b.Update", "c.Update" }, Steps());
        Assert.Equal(0, hider!.Calls);
    }
}
