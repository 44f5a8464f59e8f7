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
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(1200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, gm.totalLaps);
        Assert.False(gm.isMissionCompleted || gm.gameOver, "the race was still running while measured");
        Assert.Equal(0, allocated);
    }
}
