using System.Globalization;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Game.Store;

namespace TapDerby.Tests;

/// <summary>
/// Saved cash near the largest value the save holds: a won race and an ad reward add up to that value and stop there,
/// in the saved settings and on the labels a player reads; an ordinary amount adds up as always.
/// </summary>
public class CashCeilingTests
{
    /// <summary>What one watched ad pays.</summary>
    private const int AdReward = 1000;

    private static string Text(int cash) => cash.ToString(CultureInfo.InvariantCulture);

    private static int Expected(int start, int added) => (int)Math.Min((long)start + added, int.MaxValue);

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 100)]
    [InlineData(1000)]
    public void A_won_race_pays_up_to_the_top_and_no_further(int start)
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.Cash, start));
        var host = h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.levelCompleted, 120), "a tapping player never won");
        Assert.True(host.RunUntil(() => host.Text("TotalScoreValue") == Text(h.Manager.Cash), 5), "the count-up never ended");
        Assert.True(h.Manager.Cash > 500);

        int expected = Expected(start, h.Manager.Cash);
        Assert.Equal(expected, h.Host.Settings.GetInt(Keys.Cash));
        Assert.True(h.Host.Settings.GetInt(Keys.Cash) > 0);

        // Back in the menu the saved amount is what the player sees.
        Assert.True(host.Click("ResultMainMenu"));
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.MainMenu, 2));
        Assert.Equal(Text(expected), host.Text("MenuCash"));
    }

    [Theory]
    [InlineData(false, int.MaxValue)]
    [InlineData(false, int.MaxValue - 999)]
    [InlineData(false, int.MaxValue - 1000)]
    [InlineData(false, 20)]
    [InlineData(true, int.MaxValue)]
    [InlineData(true, int.MaxValue - 1)]
    [InlineData(true, 20)]
    public void An_ad_reward_pays_up_to_the_top_and_no_further_in_both_stores(bool opponentStore, int start)
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.IsMain, 1);
            s.SetInt(Keys.Cash, start);
        });
        var host = h.MenuReady();
        var ads = host.Get<adsController>("Ads Controller");
        h.Press("PlayButton");
        h.Press(opponentStore ? "OneToOneButton" : "QuickRaceButton");
        h.Press("NextFromLevel");
        h.Press("SelectAnimalButton");
        string label = "StoreCashText0";
        Action watch = () => Assert.True(host.Click("WatchAdButton0"));
        if (opponentStore)
        {
            h.Press("EquipButton0");
            h.Press("StartButton0");
            Assert.True(host.RunUntil(() => host.IsShown("OpponentStore"), 1));
            h.Press("OpponentNext");
            label = "OpponentCashText";
            var store = host.Get<OpponentStore>("OpponentStore");
            watch = () =>
            {
                if (h.Saved.GetInt(Keys.Cash) < store.ItemPrice)
                {
                    // Too little cash for the rival: the message offers the ad.
                    Assert.True(host.Click("OpponentBuy"));
                    host.StepFrame();
                    Assert.True(host.Click("OpponentNECWatchAd"));
                }
                else
                {
                    // With cash for every rival no button of this store offers an ad; the reward is paid the same way.
                    ads.ShowRewardedVideo(store.adReward);
                }
            };
        }

        Assert.Equal(Text(start), host.Text(label));
        int expected = Expected(start, AdReward);
        for (int ad = 0; ad < 2; ad++)
        {
            watch();
            Assert.True(ads.IsBusy);
            Assert.True(host.RunUntil(() => !ads.IsBusy, 5), "the ad never ended");
            Assert.Equal(expected, h.Saved.GetInt(Keys.Cash));
            Assert.Equal(Text(expected), host.Text(label));
            expected = Expected(expected, AdReward);
            host.RunSeconds(0.5);
        }

        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("no reward paid", StringComparison.Ordinal));
    }
}
