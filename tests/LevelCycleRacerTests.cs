/*
 * Rides the winter scene's racer with simulated input and checks its speed, indicator light,
 * animations and sound. Ride writes the settings, loads the scene and hands back the harness, and
 * the small helpers below it fetch the components under test by object name. A first tap gives a
 * speed of 2, which holds for a short delay and then glides to zero; a tap that lands during a
 * glide builds on it, up to 15. Tap steps a frame of its own, and a frame lasts 1/60 s, so the
 * counts of frames in the tests are spans of time.
 */
using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Racers;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The cycle racer of the winter ride: input sources, the controller indicator, the coast to a standstill and the two switches.</summary>
public sealed class LevelCycleRacerTests
{
    /// <summary>
    /// Red is the idle light without a controller, blue the idle light with one, and green marks a
    /// frame with input.
    /// </summary>
    private static readonly Vector4 Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1), Green = new(0, 1, 0, 1);

    /// <summary>
    /// Runs prepare before the load, so the scene starts with the switches already set. The caller
    /// disposes the harness.
    /// </summary>
    private static LevelHarness Ride(Action<SavedSettings>? prepare = null)
    {
        var h = new LevelHarness();
        prepare?.Invoke(h.Settings);
        h.Load(GameScenes.WinterScene);
        return h;
    }

    private static RapidInputDemo Racer(LevelHarness h) => h.Host.Get<RapidInputDemo>(WinterRideScene.RacerName);

    /// <summary>
    /// Sits on the same object as the RapidInputDemo, so both are looked up by the racer's name.
    /// </summary>
    private static PathFollower Move(LevelHarness h) => h.Host.Get<PathFollower>(WinterRideScene.RacerName);

    private static Vector4 Indicator(LevelHarness h) => h.Host.Get<Image>(WinterRideScene.IndicatorName).color;

    [Fact]
    public void The_racer_waits_halted_at_the_start_of_its_loop()
    {
        using var h = Ride();
        var move = Move(h);
        h.Host.RunSeconds(1);

        // The follower has its path but has not been started; the first tap does that.
        Assert.True(move.HasMovement());
        Assert.False(move.IsPlaying());
        Assert.Equal(0f, move.speed);
        Assert.Equal(0f, move.TotalDistance);
    }

    [Theory]
    [InlineData("touch")]
    [InlineData("up")]
    [InlineData("f12")]
    [InlineData("button0")]
    [InlineData("button1")]
    [InlineData("button2")]
    [InlineData("button3")]
    public void Each_input_counts_as_a_tap(string input)
    {
        using var h = Ride();
        var host = h.Host;
        // Connected for touch and keys too, so one set of expectations fits every row. The frame
        // after it lets the racer see the controller before the input arrives.
        host.Input.ConnectController(0, "Test Pad");
        host.StepFrame();

        Feed(host, input);
        host.StepFrame();
        // Lifts the touch without stepping a frame, so the checks below still see the state of the
        // tap frame.
        host.Input.SetTouches(0);

        Assert.Equal(2f, Move(h).speed);
        Assert.True(Move(h).IsPlaying());
        Assert.Equal(Green, Indicator(h));
    }

    [Fact]
    public void Controller_button_4_is_not_a_tap()
    {
        using var h = Ride();
        var host = h.Host;
        host.Input.ConnectController(0, "Test Pad");
        host.StepFrame();

        host.Input.PressButton(0, 4);
        host.StepFrame();

        Assert.Equal(0f, Move(h).speed);
        Assert.False(Move(h).IsPlaying());
        // Blue rather than red shows that the controller was seen, so the press was ignored and
        // not lost for want of a connection.
        Assert.Equal(Blue, Indicator(h));
    }

    /// <summary>
    /// Only sets the input; the caller must step a frame for it to count. Any other word is read as
    /// a button of controller 0, so "button2" presses button 2.
    /// </summary>
    private static void Feed(GameHost host, string input)
    {
        switch (input)
        {
            case "touch":
                host.Input.SetTouches(1);
                break;
            case "up":
                host.PressKey(Key.UpArrow);
                break;
            case "f12":
                host.PressKey(Key.F12);
                break;
            default:
                host.Input.PressButton(0, int.Parse(input["button".Length..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_indicator_shows_the_connection_input_frames_and_the_end_of_a_glide(bool controller)
    {
        using var h = Ride();
        var host = h.Host;
        if (controller)
        {
            // Uses slot 1 where the other tests use 0, so the light must not depend on the first
            // slot.
            host.Input.ConnectController(1, "Test Pad");
        }

        host.StepFrame();
        var idle = controller ? Blue : Red;
        Assert.Equal(idle, Indicator(h));
        Assert.Equal(controller, Racer(h).conn);

        host.Tap();
        // Tap has already stepped its frame, so green is seen here and is gone after one more.
        Assert.Equal(Green, Indicator(h));
        host.StepFrame();
        Assert.Equal(idle, Indicator(h));

        // The frame in which the glide ends paints blue, whatever the connection; the next frame repaints it.
        if (!controller)
        {
            Assert.True(host.RunUntil(() => Indicator(h) == Blue, 1.0), "the frame in which the glide ends shows blue");
            Assert.Equal(0f, Racer(h).CurrentSpeed);
            host.StepFrame();
        }
        else
        {
            // With a controller the idle light is blue as well, so the end of the glide cannot be
            // told from it; a second is simply left to pass.
            host.RunSeconds(1);
        }

        Assert.Equal(idle, Indicator(h));
    }

    [Fact]
    public void One_tap_coasts_to_a_standstill_about_half_a_second_after_the_delay()
    {
        using var h = Ride();
        var host = h.Host;
        var move = Move(h);

        host.Tap();
        Assert.Equal(2f, move.speed);

        host.RunSeconds(0.03); // inside the delay the speed holds
        Assert.Equal(2f, move.speed);

        host.RunSeconds(0.3);
        // About a third of a second after the tap the glide is under way, and the bounds shut out
        // both the full speed of 2 and a standstill.
        Assert.InRange(move.speed, 0.01f, 1.99f);

        host.RunSeconds(0.3);
        // Exactly zero, not merely small: the glide must end and not creep on.
        Assert.Equal(0f, move.speed);
        Assert.Equal(0f, Racer(h).CurrentSpeed);

        // Still playing, but it no longer makes progress.
        Assert.True(move.IsPlaying());
        float at = move.TotalDistance;
        Assert.True(at > 0);
        host.RunSeconds(1);
        Assert.Equal(at, move.TotalDistance);
    }

    [Fact]
    public void Taps_closer_than_the_delay_never_let_a_glide_start_so_the_speed_does_not_build()
    {
        using var h = Ride();
        var host = h.Host;
        for (int i = 0; i < 20; i++)
        {
            host.Tap();
            host.StepFrame(); // a tap every other frame: 1/30 s apart
        }

        // Each tap comes before the last one's delay is over, so it sets 2 again and adds nothing,
        // even after twenty.
        Assert.Equal(2f, Move(h).speed);
    }

    [Fact]
    public void Taps_spaced_past_the_delay_build_speed_up_to_the_cap()
    {
        using var h = Ride();
        var host = h.Host;
        float last = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Tap();
            // Read straight after the tap, before the glide takes some of the speed away again.
            last = Move(h).speed;
            // With the tap's own frame this makes six frames, or 0.1 s, between taps: past the
            // delay, so a glide has begun, but too short to lose all the speed.
            host.RunFrames(5);
        }

        Assert.Equal(15f, last);
    }

    [Fact]
    public void With_Race_on_the_rigged_racer_idles_then_runs_while_moving_and_idles_again_at_a_stop()
    {
        using var h = Ride(s => s.SetInt(Keys.Race, 1));
        var host = h.Host;
        var rigged = host.Get<AnimatorStateMachine>(RapidInputDemo.RiggedRacerName);
        // The racer holds this reference when Race is on; with both switches off it stays null.
        Assert.Same(rigged, Racer(h).RiggedRacer);
        Assert.True(rigged.GetBool("IsIdle"));
        Assert.False(rigged.GetBool("IsRun"));

        host.Tap();
        host.RunSeconds(0.1);
        Assert.True(rigged.GetBool("IsRun"));
        Assert.False(rigged.GetBool("IsIdle"));
        // Matched by its exact text, as is the line checked at the stop, so rewording either
        // message in the racer breaks this test.
        Assert.Contains("Speed Greater then 5", h.Log);

        host.RunSeconds(1);
        Assert.False(rigged.GetBool("IsRun"));
        Assert.True(rigged.GetBool("IsIdle"));
        Assert.Equal("Speed less then 5", h.Log[^1]);
    }

    [Fact]
    public void With_both_switches_off_the_rigged_racer_and_the_cycle_stay_untouched()
    {
        using var h = Ride();
        var host = h.Host;
        host.Tap();
        host.RunSeconds(1);

        Assert.Null(Racer(h).RiggedRacer);
        Assert.False(host.Get<AnimatorStateMachine>(RapidInputDemo.RiggedRacerName).GetBool("IsRun"));
        Assert.False(host.Get<AnimationPlayer>("cycle").IsPlaying());
        // The shared prefix catches both the running and the idling message.
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Speed ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_Cycling_on_every_tap_frame_pedals_and_restarts_the_riding_sound()
    {
        using var h = Ride(s => s.SetInt(Keys.Cycling, 1));
        var host = h.Host;
        var voice = host.Get<AudioSource>(WinterRideScene.RacerName);
        // Taken as a baseline, so that plays from before the touch do not count.
        int before = voice.PlayCount;

        host.HoldTouch();
        host.RunFrames(4);
        host.ReleaseTouch();

        // A held touch counts as a tap in every frame, so four frames restart the sound four
        // times.
        Assert.Equal(before + 4, voice.PlayCount);
        Assert.Same(Assets.CycleRide, voice.clip);
        Assert.True(host.Get<AnimationPlayer>("cycle").IsPlaying("Pedal"));

        // Coming to a stop does not stop the cycle's clip.
        host.RunSeconds(2);
        Assert.True(host.Get<AnimationPlayer>("cycle").IsPlaying("Pedal"));
    }

    [Fact]
    public void A_racer_without_a_path_follower_warns_once_ignores_input_and_still_shows_the_connection()
    {
        RapidInputDemo? racer = null;
        Image? light = null;
        // The scene is built by hand with a light and a racer but no PathFollower; the locals are
        // filled when the load runs this callback.
        using var h = new LevelHarness(scene =>
        {
            light = scene.CreateObject("Light").AddComponent(new Image());
            racer = scene.CreateObject("Lonely Racer").AddComponent(new RapidInputDemo { Bluetooth = light });
        });
        h.Load(LevelHarness.TestScene);

        Assert.Single(h.Log, "Lonely Racer missing movement script!");
        h.Host.Tap();
        // Red and not green: the tap was ignored, yet the light is still painted for the
        // connection.
        Assert.Equal(Red, light!.color);
        h.Host.Input.ConnectController(0, "Pad");
        h.Host.StepFrame();
        Assert.Equal(Blue, light.color);
        Assert.Null(racer!.Movement);
    }

    [Fact]
    public void Riding_and_coasting_allocate_nothing_per_frame()
    {
        using var h = Ride();
        var host = h.Host;
        void Ride600()
        {
            for (int i = 0; i < 600; i++)
            {
                // Gives ten one-frame touches, four frames apart, in each stretch of 90 frames,
                // then leaves about fifty frames to coast, so tapping, gliding and standing are
                // all measured.
                host.Input.SetTouches(i % 90 < 40 && i % 4 == 0 ? 1 : 0);
                host.StepFrame();
            }
        }

        Ride600(); // warm-up: lists reach their working size, the onlookers' clips have all played once
        float from = Move(h).TotalDistance;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Ride600();
        // Read before the checks below, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this, a racer that never moved would pass with zero bytes.
        Assert.True(Move(h).TotalDistance > from + 10, "the measured frames did ride");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_riding_sound_follows_the_sound_switch_and_its_volume_follows_the_speed(int sound, bool plays)
    {
        using var h = Ride(s => s.SetInt(Keys.Sound, sound));
        var voice = h.Host.Get<AudioSource>(WinterRideScene.RacerName);
        Assert.Equal(plays, voice.isPlaying);

        h.Host.Tap();
        h.Host.RunFrames(5); // the first glide step sets the volume to a tenth of the speed, just under 2

        // The bounds match speeds from 1.5 to 2; a speed of 1.9 gives 0.19. Both rows check it, so
        // the volume must follow the speed even when the sound is switched off.
        Assert.InRange(voice.volume, 0.15f, 0.2f);
    }
}
