using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

public class RaceFlowTests
{
    [Fact]
    public void Running_race_allocates_nothing_per_frame_while_the_player_taps_and_crosses_the_line()
    {
        using var dir = new TempFolder("alloc");
        using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = dir, Seed = 3, KeepLogInMemory = false });
        RunValues.Of(host).raceMode = Keys.Tournament;
        SavedState.RunFirstRunBlock(host.Settings);
        SavedState.RunRepairs(host.Settings);
        host.Settings.SetString(Keys.EquipedItem, "Horse");
        host.Settings.SetInt(Keys.Level, 4);
        host.Load(GameScenes.GamePlay);
        host.RunSeconds(9);
        host.Click(GamePlayScene.SkipButtonName);
        host.RunSeconds(4);
        var gm = host.Get<TapDerby.Game.Race.gameManager>("GameManager");
        Assert.True(gm.gameStart);

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.Input.SetTouches(i % 7 == 0 ? 1 : 0);
                host.StepFrame();
            }
        }

        Play(240);
        host.HoldTouch();
        host.RunFrames(30);
        // Steady state: a method the runtime recompiles mid-run allocates once, in one of the two runs only.
        Assert.Equal(0, AllocationMeter.SteadyState(() => host.RunFrames(300)));
        host.ReleaseTouch();

        // The live standings run through the measured frames: shown, one marker per runner, the player's moving.
        var standings = host.Get<TapDerby.Game.Race.RaceStandings>("RaceStandings");
        var you = host.Object("StandingsYou").FindChild("Dot")!.GetComponent<Image>()!;
        float youBefore = you.X;
        long allocated = AllocationMeter.SteadyState(() => Play(600));
        Assert.True(host.IsShown("StandingsStrip"));
        Assert.Equal(4, standings.RunnerCount);
        Assert.True(you.X > youBefore, "the player's marker stood still");
        Assert.EndsWith(" of 4", host.Text("LivePlace"));
        Assert.Equal(1, gm.totalLaps);
        Assert.False(gm.isMissionCompleted || gm.gameOver, "the race was still running while measured");
        Assert.Equal(0, allocated);
    }
    /// <summary>
    /// The frames where something happens (the walk-in cue, arrivals, calls, the start, the finish, the outcome) may
    /// make a little garbage, never more than 1 KB each. Two races on the same seed are frame for frame alike; a frame
    /// fails only when it is over in both, so a one-off of the runtime's own (a method recompiled mid-race) cannot.
    /// </summary>
    [Theory]
    [InlineData(Keys.QuickRace, "Greyhound", 1)]
    [InlineData(Keys.QuickRace, "Horse", 3)]
    [InlineData(Keys.Tournament, "Horse", 4)]
    public void Every_frame_of_a_whole_race_after_the_load_allocates_at_most_1_KB(string mode, string animal, int level)
    {
        List<long> Race()
        {
            var perFrame = new List<long>(20_000);
            using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = null, Seed = 11, KeepLogInMemory = false });
            RunValues.Of(host).raceMode = mode;
            SavedState.RunFirstRunBlock(host.Settings);
            SavedState.RunRepairs(host.Settings);
            host.Settings.SetString(Keys.EquipedItem, animal);
            host.Settings.SetInt(mode == Keys.QuickRace ? Keys.LevelNumber : Keys.Level, level);
            host.Load(GameScenes.GamePlay);
            host.StepFrame(); // the scene's first frame runs its first-frame steps: load work, not a race frame
            var gm = host.Get<TapDerby.Game.Race.gameManager>("GameManager");
            void Step()
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.StepFrame();
                perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }

            for (int i = 0; i < 9 * 60; i++)
            {
                Step();
            }

            host.Click(GamePlayScene.SkipButtonName);
            for (int i = 0; !gm.isMissionCompleted && !gm.gameOver && i < 200 * 60; i++)
            {
                host.Input.SetTouches(gm.gameStart && i % 9 == 0 ? 1 : 0);
                Step();
            }

            Assert.True(gm.isMissionCompleted || gm.gameOver, "the race did not end");
            for (int i = 0; i < 120; i++)
            {
                Step(); // the outcome shown
            }

            return perFrame;
        }

        var first = Race();
        var second = Race();
        Assert.Equal(first.Count, second.Count);
        Assert.Contains(second, b => b > 0); // the meter sees the event frames' garbage
        var over = Enumerable.Range(0, first.Count).Where(i => first[i] > 1024 && second[i] > 1024).Select(i => $"frame {i + 2}: {second[i]} B").ToList();
        Assert.Empty(over);
    }
}
