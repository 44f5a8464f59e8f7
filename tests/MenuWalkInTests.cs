using TapDerby.Game.Racers;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The menu's walkers: they call every 1.5 s once in their stall, and a hide and show does not double the calls.</summary>
public class MenuWalkInTests
{
    private const string Walker = "MenuHorse";

    /// <summary>Calls heard from the walker in <paramref name="seconds"/> of menu time.</summary>
    private static int CallsIn(GameHost host, double seconds)
    {
        var call = host.Get<AudioSource>(Walker);
        int before = call.PlayCount;
        host.RunSeconds(seconds);
        return call.PlayCount - before;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walker_calls_every_one_and_a_half_seconds_even_after_being_hidden_and_shown_again(bool hideAndShow)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        var walk = host.Get<moveToPoint>(Walker);
        Assert.True(host.RunUntil(() => walk.isReached, 10), "the walker never reached its stall");
        host.RunSeconds(1.2);

        if (hideAndShow)
        {
            // Race modes, quick race, the carousel (the walkers go), and straight back (they come back).
            h.Press("PlayButton");
            h.Press("QuickRaceButton");
            h.Press("NextFromLevel");
            Assert.False(host.IsShown(Walker));
            h.Press("CarouselBack");
            Assert.True(host.IsShown(Walker));
            Assert.True(host.RunUntil(() => walk.isReached, 5), "the walker never came back to its stall");
        }

        Assert.Equal(4, CallsIn(host, 6));
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Routine not started", StringComparison.Ordinal));
    }
}
