using TapDerby.Game.Menu;
using TapDerby.Game.State;

namespace TapDerby.Tests;

[Collection("Process")]
public class RaceFlowTests
{
    [Fact]
    public void Smoke_QuickRaceWonByTapping()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted || h.Manager.gameOver, 120));
        Assert.True(h.Manager.isMissionCompleted, string.Join("\n", host.Log.Lines.Where(l => !l.EndsWith("slow")).TakeLast(30)));
        Assert.Equal(1, h.Manager.totalLaps);
    }
}
