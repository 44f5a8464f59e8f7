using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// Interstitials as a player meets them with the players' pacing on: the game still asks for one at every screen change,
/// but none loads before the first race is over, and after one is shown the next waits three minutes of real time.
/// </summary>
public class MenuAdPacingTests
{
    /// <summary>Shows nothing and notes the real time of every interstitial it was asked to show.</summary>
    private sealed class ShowClock : IAdPresenter
    {
        public Func<double> Now = () => 0;

        public List<double> Shown { get; } = new();

        public bool IsShowing => false;

        public void ShowInterstitial(int variant) => Shown.Add(Now());

        public void ShowRewarded(int variant, Action<bool> finished) => finished(true);
    }

    private static (MenuHarness H, ShowClock Shows) PacedGame()
    {
        var shows = new ShowClock();
        var h = new MenuHarness(adPacing: AdPacing.ForPlayers, adPresenter: shows);
        shows.Now = () => h.Host.Time.realtime;
        return (h, shows);
    }

    /// <summary>Main menu to the race-mode screen and back: two of the game's show points.</summary>
    private static void BrowseOnce(MenuHarness h)
    {
        if (h.Host.CanClick("NoThanksButton"))
        {
            h.Press("NoThanksButton");
        }

        h.Press("PlayButton");
        h.Press("QuickRaceButton");
        h.Press("BackToMenuButton");
    }

    /// <summary>From the main menu into a quick race, which the player loses by not tapping; ends on the lost panel.</summary>
    private static void LoseARace(MenuHarness h)
    {
        var host = h.Host;
        if (host.CanClick("NoThanksButton"))
        {
            h.Press("NoThanksButton");
        }

        h.Press("PlayButton");
        h.Press("QuickRaceButton");
        h.Press("NextFromLevel");
        h.Press("SelectAnimalButton");
        if (host.CanClick("EquipButton0"))
        {
            h.Press("EquipButton0");
        }

        h.Press("StartButton0");
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay, 3), "the race never loaded");
        Assert.True(host.RunUntil(() => host.CanClick(GamePlayScene.SkipButtonName), 10));
        h.Press(GamePlayScene.SkipButtonName);
        Assert.True(host.RunUntil(() => host.CanClick("LostMainMenu"), 150), "the race was never lost");
    }

    [Fact]
    public void Before_the_first_finished_race_nothing_loads_however_long_the_player_browses()
    {
        var (h, shows) = PacedGame();
        using var _ = h;
        var host = h.MenuReady();

        // Five minutes in the menus, past any time-based pause, asking for an interstitial at every screen change.
        for (int i = 0; i < 10; i++)
        {
            BrowseOnce(h);
            host.RunSeconds(30);
        }

        Assert.False(host.Ads.InterstitialLoaded);
        Assert.True(host.Ads.CountOf("RequestInterstitial") >= 20);

        // The race's own start and its "Race lost" show nothing either: the race is not over when they ask.
        LoseARace(h);
        Assert.Empty(shows.Shown);
        Assert.True(host.Ads.CountOf("ShowInterstitial:none") >= 22);

        // Once it is over, the request made at the outcome loads, and the next screen change shows it.
        Assert.True(host.RunUntil(() => host.Ads.InterstitialLoaded, AdService.LoadSeconds + 0.1), "no interstitial loaded after the race");
        h.Press("LostMainMenu");
        h.Press("NoThanksButton");
        h.Press("PlayButton");
        h.Press("QuickRaceButton");
        Assert.Single(shows.Shown);
    }

    [Fact]
    public void After_an_interstitial_the_next_is_shown_no_sooner_than_three_minutes_later()
    {
        var (h, shows) = PacedGame();
        using var _ = h;
        var host = h.MenuReady();
        LoseARace(h);
        double raceOver = host.Time.realtime;
        h.Press("LostMainMenu");

        // Eleven minutes of a player who changes screen every few seconds and races now and then.
        double end = host.Time.realtime + 11 * 60;
        int round = 0;
        while (host.Time.realtime < end)
        {
            if (++round % 15 == 0)
            {
                LoseARace(h);
                h.Press("LostMainMenu");
            }
            else
            {
                BrowseOnce(h);
                host.RunSeconds(4);
            }
        }

        // The promise to the player, written out rather than read from the pacing under test.
        const double pace = 3 * 60;
        Assert.True(shows.Shown.Count >= 3, $"only {shows.Shown.Count} interstitials in eleven minutes");
        Assert.True(shows.Shown[0] >= raceOver);
        Assert.True(shows.Shown[0] - raceOver < 30, "the first interstitial after the race came late");
        for (int i = 1; i < shows.Shown.Count; i++)
        {
            double gap = shows.Shown[i] - shows.Shown[i - 1];
            Assert.True(gap >= pace, $"interstitials {i} and {i + 1} came {gap:F1} s apart");

            // The player changes screen every few seconds, so a loaded one is shown soon after the pause ends (a race
            // under way when it ends holds it until the race's outcome, under a minute later).
            Assert.True(gap < pace + AdPacing.ForPlayers.LoadSeconds + 60, $"interstitial {i + 1} came {gap:F1} s after the one before");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quick_pacing_loads_every_request_a_second_later_and_players_pacing_holds_it(bool paced)
    {
        var (h, _) = paced ? PacedGame() : (new MenuHarness(), null!);
        using var harness = h;
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("QuickRaceButton");
        host.RunSeconds(AdService.LoadSeconds + 0.1);

        Assert.Equal(!paced, host.Ads.InterstitialLoaded);
        Assert.Equal(paced, host.Ads.InterstitialHeldBack);
    }
}
