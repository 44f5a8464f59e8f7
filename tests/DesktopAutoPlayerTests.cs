/*
 * Lets the demo bot play real races on a test host, stepping the game frame by frame instead of
 * waiting in real time. Play is the engine of each test: it feeds the bot, steps one frame and
 * then asks a condition, so the tests differ mainly in what they wait for. Progress is read from
 * the host, through its clickable buttons, the scenes loaded so far and the saved level number.
 */
using TapDerby.Desktop.DevTools;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The demo bot on the real race scene: it wins, and with --loop it goes on from each result to the next race.</summary>
public class DesktopAutoPlayerTests
{
    /// <summary>
    /// Counts repeated loads of the race scene too, so a retry shows up even though the scene name
    /// stays the same.
    /// </summary>
    private static int RaceLoads(GameHost host) => host.Scenes.Loaded.Count(n => n == GameScenes.GamePlay);

    /// <summary>Feeds the bot and steps until <paramref name="done"/> holds; false after <paramref name="maxSeconds"/>.</summary>
    private static bool Play(GameHost host, AutoPlayer bot, Func<bool> done, double maxSeconds)
    {
        // The limit is in game time. The condition is asked once per frame and only after a step,
        // so callers may do per-frame work in it, as the view picker test does.
        for (double t = 0; t < maxSeconds; t += host.FixedStep)
        {
            bot.Feed(host, host.FixedStep, playerTouching: false);
            host.StepFrame();
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(1, new[] { 1, 2, 3 })]   // Next after each win
    [InlineData(4, new[] { 4, 5, 5 })]   // Next to level 5, then Retry: Next would end the series
    public void With_loop_the_bot_goes_on_from_each_won_race_to_the_next(int level, int[] levels)
    {
        using var t = new TestHost(GameScenes.CreateRegistry(), seed: 4);
        var host = t.Host;
        GameStart.Begin(host, GameScenes.GamePlay, Keys.QuickRace);
        host.StepFrame();
        host.Settings.SetInt(Keys.LevelNumber, level);
        // Loads the race again so that it starts with the level just written to the settings.
        host.Scenes.LoadScene(GameScenes.GamePlay);
        host.StepFrame();
        var bot = new AutoPlayer(goesOn: true);
        // Taken after the setup loads, so race n is expected to bring the count to first + n.
        int first = RaceLoads(host);
        var seen = new List<int> { host.Settings.GetInt(Keys.LevelNumber) };
        for (int race = 1; race < levels.Length; race++)
        {
            Assert.True(Play(host, bot, () => host.CanClick("ResultRetry"), 200), $"race {race} was not won");
            // The count must match exactly, so a bot that loaded the race twice in one go would
            // fail here.
            Assert.True(Play(host, bot, () => RaceLoads(host) == first + race && host.Scene!.Name == GameScenes.GamePlay, AutoPlayer.ResultSeconds + 3),
                "the bot did not go on to the next race");
            seen.Add(host.Settings.GetInt(Keys.LevelNumber));
        }

        Assert.Equal(levels, seen);
    }

    [Fact]
    public void Without_loop_the_bot_stays_on_the_result()
    {
        using var t = new TestHost(GameScenes.CreateRegistry(), seed: 4);
        var host = t.Host;
        GameStart.Begin(host, GameScenes.GamePlay, Keys.QuickRace);
        var bot = new AutoPlayer();
        Assert.True(Play(host, bot, () => host.CanClick("ResultRetry"), 200), "the race was not won");
        // Runs its full time on success: three times the bot's result delay must pass with the
        // retry button still clickable.
        Assert.False(Play(host, bot, () => !host.CanClick("ResultRetry"), AutoPlayer.ResultSeconds * 3));
        Assert.Equal(1, RaceLoads(host));
    }

    [Theory]
    [InlineData("side", "SideView")]
    [InlineData("start", "StartView")]
    [InlineData("chase", "ChaseView")]
    public void The_view_picker_brings_the_running_race_to_its_view_and_leaves_the_intro_and_the_result_alone(string view, string camera)
    {
        using var t = new TestHost(GameScenes.CreateRegistry(), seed: 4);
        var host = t.Host;
        GameStart.Begin(host, GameScenes.GamePlay, Keys.QuickRace);
        var bot = new AutoPlayer();
        var picker = new ViewPicker(view);
        bool introLeftAlone = true;
        // The picker is fed inside the condition, hence after each frame's step, while the bot is
        // fed before it.
        bool reached = Play(host, bot, () =>
        {
            picker.Feed(host, host.FixedStep);
            // One bad frame is enough to turn this false for good. It fails when the wanted camera
            // exists alongside the intro camera; StartView is exempt from the check.
            introLeftAlone &= host.Find("IntroCamera") is null || host.Find(camera) is null || camera == "StartView";
            // The camera alone is not enough: the camera button must also be clickable.
            return host.Find(camera) is not null && host.CanClick("CameraButton");
        }, 60);

        Assert.True(reached, $"the race never showed {camera}");
        Assert.True(introLeftAlone, "the intro's flight was cut short");
        // The picker stays active until the win, so holding a view must not keep the bot from
        // winning.
        Assert.True(Play(host, bot, () => { picker.Feed(host, host.FixedStep); return host.CanClick("ResultRetry"); }, 200), "the race was not won");
        // The result shows the race's own view, the chase view: the picker no longer presses anything.
        Assert.False(Play(host, bot, () => { picker.Feed(host, host.FixedStep); return host.Find("ChaseView") is null; }, 3));
    }
}
