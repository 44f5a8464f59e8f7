using TapDerby.Desktop.Interface;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Game.Store;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// House ads promise only what the game holds: never an animal the player owns, never a track it does not have, and
/// "Play now" goes to what the card shows. A watched rewarded ad says what it paid, and at most five pay in an hour.
/// </summary>
public class StoreAdPromoTests
{
    // Every variant the ad service could ask for, on a save that owns some animals: none of them is ever promoted.
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 0, 2, 5 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    public void AHouseAd_NeverNamesAnOwnedAnimal(int[] owned)
    {
        using var h = new MenuHarness(s =>
        {
            foreach (int i in owned)
            {
                s.SetInt(Keys.BuyItem(i), 1);
            }
        });
        var card = new HouseAds();
        card.Attach(h.MenuReady());
        var seen = new HashSet<string>();
        for (int variant = 0; variant < 40; variant++)
        {
            card.ShowInterstitial(variant);
            seen.Add(card.Headline);
            card.Close();
        }

        for (int i = 0; i < Catalogue.Animals.Length; i++)
        {
            string headline = "Meet the " + Catalogue.Animals[i].Display;
            Assert.Equal(!owned.Contains(i), seen.Contains(headline));
        }

        Assert.Contains("Quick Race", seen);
        Assert.Contains("Tournament", seen);
    }

    [Fact]
    public void NoHouseAd_PromisesASnowyQuickRaceTrack()
    {
        // The quick race's levels are all on the sunny track; the winter dusk is the riding grounds' only.
        var card = new HouseAds();
        for (int variant = 0; variant < 12; variant++)
        {
            card.ShowInterstitial(variant);
            Assert.DoesNotContain("snow", card.Headline + " " + card.BodyText, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>Shows the card's promo that has <paramref name="headline"/>, and lets its click guard pass.</summary>
    private static void ShowPromo(GameHost host, HouseAds card, string headline)
    {
        for (int variant = 0; variant < 20 && !(card.IsShowing && card.Headline == headline); variant++)
        {
            card.ShowInterstitial(variant);
        }

        Assert.Equal(headline, card.Headline);
        for (int i = 0; i < 30; i++)
        {
            card.Update(host.FixedStep, escape: false);
            host.StepFrame();
        }
    }

    // From the main menu and from a race: "Play now" on an animal's card opens the animal store on that animal; on a
    // mode's card, the race modes with that mode chosen.
    [Theory]
    [InlineData(false, "Meet the Zebra", "AnimalStore4")]
    [InlineData(true, "Meet the White Tiger", "AnimalStore7")]
    [InlineData(false, "Tournament", "NextFromLevel")]
    [InlineData(true, "One-To-One", "NextFromLevel")]
    public void PlayNow_TakesThePlayerToWhatTheCardShows(bool fromARace, string headline, string shown)
    {
        using var h = new MenuHarness(s => s.SetString(Keys.EquipedItem, "Greyhound"));
        var host = h.MenuReady();
        if (fromARace)
        {
            GameStart.Begin(host, GameScenes.GamePlay, Keys.QuickRace);
            Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay, 3));
            host.RunSeconds(2);
        }

        var card = new HouseAds();
        card.Attach(host);
        ShowPromo(host, card, headline);
        Assert.True(host.Click("AdPlayNow"));
        Assert.False(card.IsShowing);
        if (fromARace)
        {
            // The menu after a race offers the rating prompt first; the way goes on once it is answered.
            Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.MainMenu && host.CanClick("NoThanksButton"), 3));
            host.RunSeconds(1);
            Assert.False(host.IsShown(shown));
            Assert.True(host.ClickAndStep("NoThanksButton"));
        }

        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.MainMenu && host.IsShown(shown), 8), $"{shown} never came up");
        if (!headline.StartsWith("Meet", StringComparison.Ordinal))
        {
            Assert.Equal(headline, RunValues.Of(host).raceMode);
        }
    }

    [Fact]
    public void FivePaidRewardedAds_ThenTheButtonSaysSo_TillTheHourHasMovedOn()
    {
        using var h = new MenuHarness();
        var host = StoreAnimalTests.OpenStore(h, 0);
        var ledger = RewardLedger.Of(host);
        ledger.WindowSeconds = 60; // an hour of play, shortened for the check
        for (int paid = 1; paid <= RewardLedger.PerHour; paid++)
        {
            Assert.True(host.Click("WatchAdButton0"), $"ad {paid} could not be asked for");
            Assert.True(host.RunUntil(() => host.IsShown("RewardToast"), 4), $"ad {paid} said nothing");
            Assert.Equal("+1000 cash", host.Text("RewardToastLine"));
            Assert.Equal(1000 + (paid * 1000), h.Saved.GetInt(Keys.Cash));
            Assert.True(host.RunUntil(() => !host.IsShown("RewardToast"), 4));
            host.RunSeconds(1);
        }

        Assert.False(host.CanClick("WatchAdButton0"));
        Assert.StartsWith("Ad cash used up: ", host.Get<Button>("WatchAdButton0").Caption, StringComparison.Ordinal);
        Assert.False(host.CanClick("NECWatchAd1"));
        host.Get<adsController>("Ads Controller").ShowRewardedVideo(() => h.Saved.SetInt(Keys.Cash, 0));
        host.RunSeconds(4);
        Assert.Equal(6000, h.Saved.GetInt(Keys.Cash));

        Assert.True(host.RunUntil(() => host.CanClick("WatchAdButton0"), 60), "the reward never came back");
        Assert.Equal("Watch an ad: +1000", host.Get<Button>("WatchAdButton0").Caption);
    }
}
