/*
 * Follows the race scene from entry through the walk-in, the gates, the count and the release,
 * then checks how the runners move and what odd saved values lead to. The timeline tests note the
 * frame count straight after Enter and pass it to RunTo, which steps to an absolute time; a check
 * just before a moment and another at it pin an event to one frame. Frames only go forward, so
 * such checks must stay in order of time. Tests of the running first wait for gameStart, because
 * taps before it change nothing.
 */
using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Racers;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The race scene from its first frame to the release of the runners, and the running itself.</summary>
public class RaceStartTests
{
    /// <summary>
    /// Frames per second of the stepped clock; RunTo and the walk-in's arrival time convert with
    /// it, so it has to match the step the host takes.
    /// </summary>
    private const int Fps = 60;

    /// <summary>Steps until <paramref name="seconds"/> after the scene's first frame.</summary>
    private static void RunTo(GameHost host, long firstFrame, double seconds)
    {
        // Rounded to the nearest frame: 7.99 s is 479.4 and gives 479, the last frame before the
        // 480 of 8 s. The target is absolute, so rounding does not add up over several calls, and
        // a target already reached steps nothing.
        long target = firstFrame + (long)Math.Round(seconds * Fps);
        while (host.Time.frameCount < target)
        {
            host.StepFrame();
        }
    }

    [Fact]
    public void Timeline_without_skip_counts_down_and_releases_at_33_and_a_half_seconds()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        long first = host.Time.frameCount;
        var gm = h.Manager;
        Assert.False(host.IsShown(GamePlayScene.SkipButtonName));
        Assert.True(host.IsShown("IntroCamera"));

        RunTo(host, first, 7.99);
        Assert.False(host.IsShown(GamePlayScene.SkipButtonName));
        RunTo(host, first, 8);
        Assert.True(host.IsShown(GamePlayScene.SkipButtonName));

        // The flag opentheGrill goes with the count: still down at frame 1799, up at 1800 together
        // with the "3", and down again at 33 s when "GO!" replaces the numbers.
        RunTo(host, first, 29.99);
        Assert.False(gm.opentheGrill);
        RunTo(host, first, 30);
        Assert.False(host.IsShown(GamePlayScene.SkipButtonName));
        Assert.True(gm.opentheGrill);
        Assert.Equal("3", host.Text("StartCounter"));
        Assert.Equal(1, gm.sirenSound!.PlayCount);
        RunTo(host, first, 31);
        Assert.Equal("2", host.Text("StartCounter"));
        RunTo(host, first, 32);
        Assert.Equal("1", host.Text("StartCounter"));
        RunTo(host, first, 33);
        Assert.False(gm.opentheGrill);
        Assert.False(host.IsShown("StartCounter"));
        Assert.True(host.IsShown("TimeCounter3"));
        Assert.Equal("GO!", host.Text("TimeCounter3"));

        // "GO!" stands for half a second, from frame 1980 to 2010; the interface and the camera
        // must have changed by the very frame that sets gameStart.
        RunTo(host, first, 33.49);
        Assert.False(gm.gameStart);
        RunTo(host, first, 33.5);
        Assert.True(gm.gameStart);
        Assert.True(host.IsShown("GameUI"));
        Assert.True(host.IsShown("StartView"));
        Assert.False(host.IsShown("IntroCamera"));
        Assert.False(host.IsShown("TimeCounter3"));

        RunTo(host, first, 34);
        Assert.True(host.IsShown("Hint"));
        RunTo(host, first, 39.5);
        Assert.False(host.IsShown("Hint"));
        RunTo(host, first, 41.99);
        Assert.True(host.IsShown("DogBox"));
        RunTo(host, first, 42);
        Assert.False(host.IsShown("DogBox"));
    }

    /// <summary>
    /// The count takes 3.5 s (three beats of 1 s and half a second of "GO!"), so a press at 8.5 s
    /// releases the runners at 12 s and one at 10 s at 13.5 s. Only the first release comes while
    /// the back gate, which is closing from 8 s on, is still moving.
    /// </summary>
    [Theory]
    [InlineData(10.0)]
    [InlineData(8.5)]
    public void Skip_starts_the_count_at_once_and_nothing_more_happens_at_30_seconds(double pressAt)
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        long first = host.Time.frameCount;
        var gm = h.Manager;
        RunTo(host, first, pressAt);
        Assert.True(host.Click(GamePlayScene.SkipButtonName));
        // No frame is stepped after the click here, so the skip, the change of camera and the "3"
        // must all happen within the click itself.
        Assert.True(gm.isSkipped);
        Assert.True(host.IsShown("StartView"));
        Assert.False(host.IsShown("IntroCamera"));
        Assert.Equal("3", host.Text("StartCounter"));

        RunTo(host, first, pressAt + 3.49);
        Assert.False(gm.gameStart);
        RunTo(host, first, pressAt + 3.5);
        Assert.True(gm.gameStart);
        // Both rotations are noted at the release and compared again at 31 s. That is also past 30
        // s, where an intro left alone begins its own count and sounds the siren.
        var backGate = gm.GrillBack!.LocalRotation;
        var frontGate = gm.GrillFront!.LocalRotation;
        bool stillClosing = gm.closeGrill;

        RunTo(host, first, 31);
        Assert.Equal(1, gm.sirenSound!.PlayCount);
        Assert.False(host.IsShown("StartCounter"));
        Assert.False(host.IsShown(GamePlayScene.SkipButtonName));

        // Once the runners are released the gates stay where they are, even the back gate still closing at 12 s.
        Assert.Equal(backGate, gm.GrillBack.LocalRotation);
        Assert.Equal(frontGate, gm.GrillFront.LocalRotation);
        if (pressAt < 9)
        {
            Assert.True(stillClosing);
            Assert.True(Angle(backGate, Quaternion.Identity) > 1f, "the back gate had not finished closing at 12 s");
        }
    }

    [Fact]
    public void Skip_button_cannot_be_pressed_before_8_seconds_nor_after_30()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        long first = host.Time.frameCount;
        RunTo(host, first, 5);
        // Click reports whether the button took the press, so a false result is itself the check
        // that it was not available.
        Assert.False(host.Click(GamePlayScene.SkipButtonName));
        RunTo(host, first, 30.5);
        Assert.False(host.Click(GamePlayScene.SkipButtonName));
        Assert.False(h.Manager.isSkipped);
    }

    [Fact]
    public void Gates_back_opens_and_closes_front_stops_short_of_its_full_turn()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        long first = host.Time.frameCount;
        var gm = h.Manager;
        RunTo(host, first, 3);
        Assert.True(gm.openGrill);
        Assert.Equal(1, gm.GrillOpenSound!.PlayCount);
        RunTo(host, first, 8);
        // By 8 s the gate's two flags have changed over, from opening to closing; the 3 degrees of
        // slack accept a turn that ends just short of its target.
        Assert.True(Angle(gm.GrillBack!.LocalRotation, SceneObject.Euler(180, 0, 0)) < 3f, "the back gate opened");
        Assert.False(gm.openGrill);
        Assert.True(gm.closeGrill);
        Assert.Equal(1, gm.GrillCloseSound!.PlayCount);
        RunTo(host, first, 13);
        Assert.False(gm.closeGrill);
        Assert.True(Angle(gm.GrillBack.LocalRotation, Quaternion.Identity) < 3f, "the back gate closed");

        RunTo(host, first, 34);
        float frontShort = Angle(gm.GrillFront!.LocalRotation, SceneObject.Euler(-180, 0, 0));
        // The lower bound matters as much as the upper: the front gate must stop at least 1 degree
        // before its half turn, and then stay put for the next 2 s.
        Assert.InRange(frontShort, 1f, 20f);
        var front = gm.GrillFront.LocalRotation;
        host.RunSeconds(2);
        Assert.Equal(front, gm.GrillFront.LocalRotation);
    }

    [Fact]
    public void Sound_off_the_sequence_is_silent_but_timed_the_same()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.Sound, 0));
        var host = h.Enter();
        long first = host.Time.frameCount;
        RunTo(host, first, 8.5);
        host.Click(GamePlayScene.SkipButtonName);
        // The click's result is not checked, but it shows here: the race has started by 12 s (8.5
        // + 3.5) only if the skip worked, since without one the start comes at 33.5 s.
        RunTo(host, first, 12);
        Assert.True(h.Manager.gameStart);
        Assert.Equal(0, h.Manager.sirenSound!.PlayCount + h.Manager.GrillOpenSound!.PlayCount + h.Manager.GrillCloseSound!.PlayCount + h.Manager.ClickSound!.PlayCount);
        Assert.Equal(0, h.Player.GetComponent<AudioSource>()!.PlayCount);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Race_music_plays_only_with_music_on_from_the_tagged_source(int music, int plays)
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.Music, music));
        var host = h.Enter();
        Assert.Same(host.Scene!.FindWithTag("GameSound")!.GetComponent<AudioSource>(), h.Manager.GameSound);
        Assert.Equal(plays, h.Manager.GameSound!.PlayCount);
    }

    [Fact]
    public void Taps_before_the_start_change_nothing()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        long first = host.Time.frameCount;
        // The walk-in ends near 6.1 s, so by 20 s the animal stands still and any later change of
        // place would come from the touch. The touch is let go at 33.4 s, six frames before the
        // start.
        RunTo(host, first, 20);
        var at = h.Player.Position;
        host.HoldTouch();
        RunTo(host, first, 33.4);
        host.ReleaseTouch();
        Assert.Equal(at, h.Player.Position);
        Assert.False(h.Runner.switchCamera);
        Assert.False(host.IsShown("ChaseView"));
        Assert.False(h.PlayerMove.IsPlaying());
    }

    [Fact]
    public void Speed_model_tap_glides_to_cruise_caps_at_15_and_a_held_touch_holds_the_speed()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        var move = h.PlayerMove;
        Assert.Equal(0f, move.speed);
        Assert.False(move.IsPlaying());

        host.Tap();
        // A tap adds 4 to the speed, here 0 + 4, and the speed then glides to the cruising 7.5,
        // upwards from 4 or downwards from a faster pace.
        Assert.Equal(4f, move.CurrentRate);
        Assert.True(host.IsShown("ChaseView"));
        Assert.False(host.IsShown("StartView"));
        Assert.Equal(0, h.Manager.CamIndex);
        host.RunSeconds(0.6);
        Assert.Equal(7.5f, move.CurrentRate, 3);
        Assert.Contains("7.5Currentspeed in slow", host.Log.Lines);

        // Taps in consecutive frames stop each glide before it moves, so each lands on the same speed...
        host.Tap();
        host.Tap();
        Assert.Equal(11.5f, move.CurrentRate, 3);

        // ...while quick taps with a frame or two between them climb to the cap and no further.
        for (int i = 0; i < 4; i++)
        {
            host.RunFrames(2);
            host.Tap();
        }

        // Each tap adds 4 and the frames between give a little back, so without the cap four more
        // taps from 11.5 would end well above 15.
        Assert.Equal(15f, move.CurrentRate);

        host.HoldTouch();
        host.StepFrame();
        // Read after the frame of the press, since the press itself may change the speed. From
        // there the held touch must keep the glide from starting for 90 frames; letting go sets it
        // off.
        float held = move.CurrentRate;
        host.RunFrames(90);
        Assert.Equal(held, move.CurrentRate);
        host.ReleaseTouch();
        host.RunSeconds(0.6);
        Assert.Equal(7.5f, move.CurrentRate, 3);

        // Holding the arrow key counts once per press: a press and a long hold is one tap.
        host.Input.SetKey(Key.UpArrow, true);
        host.StepFrame();
        float afterPress = move.CurrentRate;
        // Unlike a touch, a held key does not hold the speed: during this second it glides from
        // 11.5 back to 7.5, and the key is let go only afterwards.
        host.RunFrames(60);
        host.Input.SetKey(Key.UpArrow, false);
        Assert.Equal(11.5f, afterPress, 3);
        Assert.Equal(7.5f, move.CurrentRate, 3);
    }

    [Theory]
    [InlineData("Greyhound", 7f)]
    [InlineData("WhiteTiger", 5f)]
    public void Opponents_run_at_the_speed_derived_from_the_players_top_speed_all_setting_off_together(string equipped, float expected)
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetString(Keys.EquipedItem, equipped));
        var host = h.Enter();
        Assert.Equal(equipped, h.Player.Name);
        var opponents = host.Object("QuickRace").Children.Select(c => c.GetComponent<RaceFollower>()!).ToArray();
        Assert.Equal(5, opponents.Length);
        Assert.True(host.RunUntil(() => h.Manager.gameStart, 40));
        // On the release frame no opponent has a movement yet, and one step later all of them run.
        // An opponent setting off a frame early or late would fail one of the two checks.
        Assert.All(opponents, o => Assert.False(o.HasMovement()));
        host.StepFrame();
        Assert.All(opponents, o =>
        {
            Assert.True(o.IsPlaying());
            Assert.Equal(expected, o.CurrentRate);
            Assert.True(o.GetComponent<AnimationPlayer>()!.IsPlaying("Run"));
        });
        var o0 = opponents[0];
        float d0 = o0.TotalDistance;
        host.RunSeconds(2);
        // At a steady speed, 2 s cover 14 units at 7 and 10 units at 5; the distance is checked to
        // one decimal.
        Assert.Equal(expected * 2, o0.TotalDistance - d0, 1);
    }

    [Fact]
    public void Walk_in_arrives_after_about_three_seconds_at_walking_speed_and_hands_over_to_the_runner()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        long first = host.Time.frameCount;
        var walk = h.Player.GetComponent<moveToPoint>()!;
        RunTo(host, first, 4);
        var from = h.Player.Position;
        RunTo(host, first, 5);
        // The two positions are 60 frames apart, so on a straight walk the distance between them
        // is the speed in units per second.
        Assert.Equal(moveToPoint.WalkSpeed, Vector3.Distance(from, h.Player.Position), 2);
        Assert.True(h.Player.GetComponent<AnimationPlayer>()!.IsPlaying("Walk"));
        Assert.False(h.Runner.enabled);

        double arrived = -1;
        // Arrival is due near 6.06 s, so the 10 s limit only ends a walk that never arrives;
        // arrived then stays -1 and fails the range check below.
        while (arrived < 0 && host.Time.frameCount < first + 10 * Fps)
        {
            host.StepFrame();
            if (walk.isReached)
            {
                arrived = (host.Time.frameCount - first) / (double)Fps;
                // The runner has to be enabled in the same frame that ends the walk, not merely
                // some time later.
                Assert.True(h.Runner.enabled);
            }
        }

        // The walk starts as the back gate opens (3.3 s) and covers the last 23.5 units to the stall at 8.5 units/s.
        Assert.InRange(arrived, 3.3 + 23.5 / 8.5 - 0.05, 3.3 + 23.5 / 8.5 + 0.05);
        host.RunSeconds(1.2);
        var anim = h.Player.GetComponent<AnimationPlayer>()!;
        Assert.True(anim.IsPlaying("Attack"));
        Assert.Equal(0.75f, anim["Attack"]!.speed);
        Assert.True(h.Player.GetComponent<AudioSource>()!.PlayCount >= 1, "the animal calls once it stands in its stall");
    }

    [Theory]
    [InlineData("Horse", "Rival Horse")]
    [InlineData("WhiteTiger", "Rival WhiteTiger")]
    public void One_to_one_shows_the_opponent_named_like_the_equipped_one(string equipped, string shown)
    {
        using var h = new RaceHarness(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, equipped));
        var host = h.Enter();
        var rivals = host.Object("OneToOne").Children;
        Assert.Equal(new[] { shown }, rivals.Where(r => r.ActiveSelf).Select(r => r.Name));
        Assert.Equal("0 / 1", host.Text("LapCounter"));
        Assert.Equal(1, h.Manager.opponentCounter);
        Assert.Equal(Catalogue.OneToOneRaceTime, h.Manager.gameTime);
    }

    /// <summary>
    /// A saved opponent that names no animal (never equipped, a name from elsewhere, the wrong case) shows no rival and
    /// says nothing; the race is still decided: a tapping player wins and is paid, an idle one runs out of time.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("Unicorn", true)]
    [InlineData("horse", false)]
    [InlineData("Rival Horse", false)]
    public void One_to_one_with_an_unknown_saved_opponent_shows_no_rival_and_the_race_still_ends(string equipped, bool taps)
    {
        using var h = new RaceHarness(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, equipped));
        var host = h.Enter();
        Assert.DoesNotContain(host.Object("OneToOne").Children, r => r.ActiveSelf);
        h.RunToStart();
        // The saved cash before the race is the base for both endings: a win must raise it by
        // exactly the manager's Cash, and running out of time must leave it as it was.
        int cash = h.Host.Settings.GetInt(Keys.Cash);

        if (taps)
        {
            Assert.True(h.TapUntil(() => h.Manager.levelCompleted, Catalogue.OneToOneRaceTime), "a tapping player never won");
            Assert.True(host.RunUntil(() => host.IsShown("MissionCompletePanel"), 2));
            Assert.Equal(1, h.Manager.PositionCounter);
            Assert.Equal(cash + h.Manager.Cash, h.Host.Settings.GetInt(Keys.Cash));
            Assert.True(h.Manager.Cash > 500);
        }
        else
        {
            Assert.True(host.RunUntil(() => h.Manager.timeOver, Catalogue.OneToOneRaceTime + 1), "the clock never ran out");
            Assert.True(host.IsShown("TimeOverPanel"));
            Assert.False(h.Manager.levelCompleted);
            Assert.Equal(cash, h.Host.Settings.GetInt(Keys.Cash));
        }

        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("opponent", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Each row spoils one value. Which level counts depends on the mode: the quick race goes by
    /// the level number and the tournament by the level, so the fourth row keeps the level number
    /// at 1 and asks for stage 6. A missing mode is logged as an empty name.
    /// </summary>
    [Theory]
    [InlineData(Keys.QuickRace, 9, 1, "Greyhound", "Quick-race level 9")]
    [InlineData(Keys.QuickRace, 0, 1, "Greyhound", "Quick-race level 0")]
    [InlineData(Keys.Tournament, 1, 0, "Greyhound", "Tournament stage 0")]
    [InlineData(Keys.Tournament, 1, 6, "Greyhound", "Tournament stage 6")]
    [InlineData(Keys.QuickRace, 1, 1, "Unicorn", "No animal named \"Unicorn\"")]
    [InlineData("Drag", 1, 1, "Greyhound", "Race mode \"Drag\"")]
    [InlineData(null, 1, 1, "Greyhound", "Race mode \"\"")]
    public void Bad_saved_values_the_race_still_loads_and_runs_with_one_log_line(string? mode, int levelNumber, int level, string equipped, string logStart)
    {
        using var h = new RaceHarness(mode, s =>
        {
            s.SetInt(Keys.LevelNumber, levelNumber);
            s.SetInt(Keys.Level, level);
            s.SetString(Keys.EquipedItem, equipped);
        });
        var host = h.Enter();
        h.RunToStart();
        // Single fails on a repeat as well as on no match, so the bad value must be reported once
        // and not at every lookup.
        Assert.Single(host.Log.Lines, l => l.StartsWith(logStart, StringComparison.Ordinal));
        Assert.NotNull(host.Scene!.FindWithTag("Player"));
        host.Tap();
        host.RunSeconds(2);
        Assert.True(h.PlayerMove.TotalDistance > 5, "the runner runs");
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The cap
        // at 1 keeps rounding from handing Acos a value out of its range, which would give NaN.
        // For a half turn against the identity the dot is 0, Acos gives 90 degrees, and doubling
        // makes 180.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
