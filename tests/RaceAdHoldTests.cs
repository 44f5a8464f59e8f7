using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// An interstitial shown at a race's outcome never covers the result panel: it goes on the screen when the player leaves
/// the race, by whichever button, and the next one still waits its turn.
/// </summary>
public class RaceAdHoldTests
{
    private static void WinQuickRace(RaceHarness h)
    {
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 120, every: 3), "the race was not won");
    }

    private static void LoseOneToOne(RaceHarness h)
    {
        h.RunToStart();
        h.Host.Get<FinishTrigger>("FinishLine1").OnTriggerEnter(h.Host.Object("Rival Camel").GetComponent<Collider>()!);
        Assert.True(h.Manager.gameOver);
    }

    [Theory]
    [InlineData(Keys.QuickRace, "ResultRetry")]
    [InlineData(Keys.QuickRace, "ResultNext")]
    [InlineData(Keys.QuickRace, "ResultMainMenu")]
    [InlineData(Keys.OneToOne, "LostRetry")]
    [InlineData(Keys.OneToOne, "LostMainMenu")]
    public void The_outcomes_interstitial_waits_for_the_player_to_leave_the_result(string mode, string leaveBy)
    {
        using var h = new RaceHarness(mode, s => s.SetString(Keys.EquipedOpponent, "Camel"));
        var host = h.Enter();
        var shown = (NoAdPresenter)host.Ads.Presenter;
        if (mode == Keys.QuickRace)
        {
            WinQuickRace(h);
        }
        else
        {
            LoseOneToOne(h);
        }

        // The outcome asked for its show (one was loaded during the intro), but nothing covers the panel.
        Assert.Equal("RequestInterstitial", host.Ads.Calls[^1]);
        Assert.Equal("ShowInterstitial", host.Ads.Calls[^2]);
        int before = shown.Shown;
        Assert.True(host.Ads.HeldInterstitial);
        host.RunSeconds(20);
        Assert.Equal(before, shown.Shown);
        Assert.False(host.Ads.InterstitialLoaded, "the next one loaded while this one was still waiting");

        Assert.True(host.RunUntil(() => host.CanClick(leaveBy), 5));
        Assert.True(host.Click(leaveBy));
        Assert.True(host.RunUntil(() => shown.Shown > before, 3), "the held interstitial was never shown");
        Assert.Equal(before + 1, shown.Shown);
        Assert.False(host.Ads.HeldInterstitial);
    }

    [Fact]
    public void Pausing_in_a_running_race_still_shows_its_interstitial_at_once()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        var shown = (NoAdPresenter)host.Ads.Presenter;
        h.RunToStart();
        Assert.True(host.Ads.InterstitialLoaded);
        int before = shown.Shown;
        Assert.True(host.Click("PauseButton"));
        Assert.Equal(before + 1, shown.Shown);
    }
}
