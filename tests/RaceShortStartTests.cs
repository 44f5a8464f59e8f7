/*
 * Runs the race's intro with the short-start option missing, off and on, and checks when it can be
 * skipped, when the animals reach their stalls and when the race is released. Each test builds its
 * own RaceHarness, whose callback writes the settings the run starts from, and then drives the
 * host frame by frame. IntroTrace turns a whole run into one line of text per frame so that runs
 * can be compared; tests that time an event count frames from the number read straight after
 * Enter, at 60 to the second.
 */
using System.Globalization;
using System.Text;
using TapDerby.Game.Racers;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// "Short start": off (a fresh install), the race's intro keeps its whole timeline frame for frame; on, it can be
/// skipped from its first frame, the animals stand in their stalls within 3 s, and Escape pauses the intro.
/// </summary>
public class RaceShortStartTests
{
    /// <summary>
    /// What a player could see or hear of the intro, frame by frame: the skip button, the cameras, the count, the gates,
    /// every walker's place and clip, the sounds so far, and the runners' release.
    /// </summary>
    private static List<string> IntroTrace(int? shortStart, double seconds)
    {
        using var h = new RaceHarness(Keys.Tournament, s =>
        {
            // A null leaves the key unwritten, as on a save without the option; 0 and 1 store it
            // as off and on.
            if (shortStart is { } v)
            {
                s.SetInt(ShortStart.Key, v);
            }
        });
        var host = h.Enter();
        var gm = h.Manager;
        var walkers = new List<moveToPoint>();
        host.Scene!.FindComponents(walkers);
        var trace = new List<string>();
        var line = new StringBuilder();
        // Each entry is taken before its step, so entry 0 is the scene as entered and entry 480
        // the state 8 s later. A 43 s trace has 2580 entries.
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            line.Clear();
            line.Append(CultureInfo.InvariantCulture, $"{host.IsShown(GamePlayScene.SkipButtonName)} {host.IsShown("IntroCamera")} {host.IsShown("StartCounter")}:{host.Text("StartCounter")} ");
            line.Append(CultureInfo.InvariantCulture, $"{gm.GrillBack!.LocalRotation} {gm.GrillFront!.LocalRotation} {gm.gameStart} {host.IsShown("GameUI")} {gm.DogBox!.ActiveSelf} ");
            line.Append(CultureInfo.InvariantCulture, $"{gm.GrillOpenSound!.PlayCount}{gm.GrillCloseSound!.PlayCount}{gm.sirenSound!.PlayCount} {Time(host)}");
            // The line gives walkers no name, so two traces can only match if FindComponents lists
            // them in the same order in both runs.
            foreach (var w in walkers)
            {
                line.Append(CultureInfo.InvariantCulture, $" {w.Owner.Position} {w.isReached}");
            }

            trace.Add(line.ToString());
            host.StepFrame();
        }

        return trace;
    }

    private static string Time(GameHost host) => host.Time.time.ToString("0.000", CultureInfo.InvariantCulture);

    [Fact]
    public void Off_the_intro_is_the_same_frame_for_frame_as_on_a_save_without_the_option()
    {
        var none = IntroTrace(null, 43);
        var off = IntroTrace(0, 43);
        var on = IntroTrace(1, 43);
        Assert.Equal(none.Count, off.Count);
        for (int i = 0; i < none.Count; i++)
        {
            Assert.True(none[i] == off[i], $"frame {i}:\n{none[i]}\n{off[i]}");
        }

        // The trace does see what the option changes, from the second frame on.
        Assert.NotEqual(none[1], on[1]);
    }

    [Fact]
    public void Off_the_skip_shows_from_8_s_the_walk_in_starts_at_3_point_3_s_and_the_race_at_33_point_5_s()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => ShortStart.Set(s, false));
        var host = h.Enter();
        long first = host.Time.frameCount;
        // The frame number is read before this early tap, so frames the tap itself steps still
        // count towards the 480 at which the button can be clicked.
        host.Tap();
        Assert.False(h.Manager.isSkipped);
        Assert.False(host.CanClick(GamePlayScene.SkipButtonName));
        Assert.True(host.RunUntil(() => host.CanClick(GamePlayScene.SkipButtonName), 10));
        Assert.Equal(8 * 60, host.Time.frameCount - first);
        // The skip button is already up here, so Escape is shown to do nothing in the full-length
        // intro even once skipping is allowed.
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.False(h.Manager.isPause);
        Assert.False(host.IsShown("PausePanel"));
        h.RunToStart();
        Assert.Equal(33.5 * 60, host.Time.frameCount - first);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("skip")]
    [InlineData("return")]
    [InlineData("space")]
    [InlineData("A")]
    public void On_the_intro_skips_from_its_first_frame_and_go_comes_2_point_3_s_after_the_skip(string how)
    {
        using var h = new RaceHarness(Keys.QuickRace, s => ShortStart.Set(s, true));
        var host = h.Enter();
        long first = host.Time.frameCount;
        host.StepFrame();
        Assert.True(host.CanClick(GamePlayScene.SkipButtonName), "the skip shows from the first frame");
        switch (how)
        {
            case "click":
                host.Tap();
                break;
            case "skip":
                Assert.True(host.ClickAndStep(GamePlayScene.SkipButtonName));
                break;
            case "space":
                host.PressKey(Key.Space);
                host.StepFrame();
                break;
            default:
                // Both "return" and "A" end here; they differ in the controller flag, which is
                // true for "A".
                new KeysOnly(host, controller: how == "A").Submit();
                break;
        }

        Assert.True(h.Manager.isSkipped, how + " did not skip");
        long skipped = host.Time.frameCount;
        Assert.True(host.RunUntil(() => h.Manager.gameStart, 4));

        // The count of 3, 2, 1 at 0.6 s a beat, then GO half a second (a frame either way: some presses step a frame).
        Assert.InRange((host.Time.frameCount - skipped) / 60.0, (3 * 0.6) + 0.5 - 0.02, (3 * 0.6) + 0.5 + 0.02);
        // Counted from the first frame rather than from the skip, the whole start takes 138 to 180
        // frames, so it stays within 3 s whichever way the skip was pressed.
        Assert.InRange(host.Time.frameCount - first, 2.3 * 60, 3 * 60);
        Assert.Equal(1, h.Manager.sirenSound!.PlayCount);

        // One countdown only: the intro's own routine finds the skip done at 8 s and at 30 s.
        host.RunSeconds(30);
        // Some 32.3 s have passed by now (2.3 s to the start and 30 s more), so a second countdown
        // begun at either mark would show in the siren's count.
        Assert.False(host.IsShown(GamePlayScene.SkipButtonName));
        Assert.Equal(1, h.Manager.sirenSound!.PlayCount);
    }

    [Fact]
    public void On_every_animal_stands_in_its_stall_within_3_s_the_back_gate_open_for_it()
    {
        using var h = new RaceHarness(Keys.Tournament, s => ShortStart.Set(s, true));
        var host = h.Enter();
        var walkers = new List<moveToPoint>();
        host.Scene!.FindComponents(walkers);
        // Inactive objects can hold walkers too; dropping them leaves the opponents and the
        // player, which is the count the next check requires.
        walkers.RemoveAll(w => !w.Owner.ActiveInHierarchy);
        Assert.Equal(h.Manager.opponentCounter + 1, walkers.Count);
        Assert.True(host.RunUntil(() => h.Manager.openGrill, 0.1), "the back gate opens at once");
        Assert.True(host.RunUntil(() => walkers.TrueForAll(w => w.isReached), 3), "not every animal had reached its stall by 3 s");
        Assert.True(h.Runner.enabled);
        // RunUntil stops once the last walker has arrived, so this reads the gate at that moment
        // and not at the end of the 3 s.
        Assert.True(h.Manager.openGrill, "the back gate is still open as the last animal comes in");
    }

    [Fact]
    public void On_escape_pauses_the_intro_which_goes_on_where_it_stood_after_resume()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => ShortStart.Set(s, true));
        var host = h.Enter();
        var gm = h.Manager;
        host.RunSeconds(1);
        host.PressKey(Key.Escape);
        host.StepFrame();
        var at = h.Player.Position;
        Assert.True(gm.isPause);
        Assert.True(host.IsShown("PausePanel"));
        // The walk-in is over within about 3 s, so 5 s would have carried the player on to its
        // stall had the pause not held it.
        host.RunSeconds(5);
        Assert.Equal(at, h.Player.Position);
        Assert.False(gm.gameStart);

        host.PressKey(Key.Escape);
        host.StepFrame();
        host.StepFrame();
        Assert.False(gm.isPause);
        Assert.False(host.IsShown("PausePanel"));
        Assert.False(host.IsShown("GameUI"), "the race's interface waits for the start");
        Assert.True(host.CanClick(GamePlayScene.SkipButtonName));
        Assert.True(host.ClickAndStep(GamePlayScene.SkipButtonName));
        Assert.True(host.RunUntil(() => gm.gameStart, 4));
        Assert.True(host.IsShown("GameUI"));
    }
}
