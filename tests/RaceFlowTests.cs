using TapDerby.Game.Menu;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

public class RaceFlowTests
{
    [Fact]
    public void RunningRace_AllocatesNothingPerFrame_WhileThePlayerTapsAndCrossesTheLine()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapderby-alloc-" + Guid.NewGuid().ToString("N"));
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
        long holdBefore = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - holdBefore);
        host.ReleaseTouch();

        // The live standings run through the measured frames: shown, one marker per runner, the player's moving.
        var standings = host.Get<TapDerby.Game.Race.RaceStandings>("RaceStandings");
        var you = host.Object("StandingsYou").FindChild("Dot")!.GetComponent<Image>()!;
        float youBefore = you.X;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(1200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(host.IsShown("StandingsStrip"));
        Assert.Equal(4, standings.RunnerCount);
        Assert.True(you.X > youBefore, "the player's marker stood still");
        Assert.EndsWith(" of 4", host.Text("LivePlace"));
        Assert.Equal(1, gm.totalLaps);
        Assert.False(gm.isMissionCompleted || gm.gameOver, "the race was still running while measured");
        Assert.Equal(0, allocated);
    }
}
