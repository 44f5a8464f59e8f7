using System.Numerics;
using TapDerby.Desktop.Interface;
using TapDerby.Desktop.Window;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The stores' "Watch an ad" reward on the desktop's house-ad card, frame by frame as the window drives it: the cash
/// comes only for an ad watched to its end; an ad closed early pays nothing and the card says why. With ads switched
/// off no reward button is offered at all.
/// </summary>
public class StoreAdRewardTests
{
    private const string ClosedEarlyLog = "The rewardedVideo ad was closed early; no reward paid.";

    private static readonly Vector2 OnTheClose = new(HouseAds.CloseBox.X + HouseAds.CloseBox.Z / 2, HouseAds.CloseBox.Y + HouseAds.CloseBox.W / 2);

    private static readonly Vector2 OnTheCard = new(640, 360);

    /// <summary>
    /// One window frame: the card sees the player's input first (its time and Escape, then a click routed to the
    /// widgets as the window routes it: the overlay only while the card covers the game), then the game steps.
    /// </summary>
    private static void Frame(GameHost host, HouseAds card, bool click = false, bool escape = false, Vector2 pointer = default)
    {
        bool held = card.IsShowing;
        card.Update(host.FixedStep, escape);
        if (click)
        {
            var router = new ClickRouter();
            router.Update(host, pointer, wentDown: true, wentUp: false, overlayOnly: held);
            router.Update(host, pointer, wentDown: false, wentUp: true, overlayOnly: held);
        }

        host.StepFrame();
    }


    /// <summary>
    /// Opens the animal store at a position (an interstitial met on the way is closed as a player would), then puts the
    /// card's widgets on the overlay, where the clicks reach them.
    /// </summary>
    private static GameHost OpenStore(MenuHarness h, HouseAds card, int position)
    {
        var host = StoreAnimalTests.OpenStore(h, position);
        if (card.IsShowing)
        {
            Assert.False(card.IsRewarded);
            Frame(host, card, escape: true);
        }

        Assert.False(card.IsShowing);
        card.Attach(host);
        return host;
    }

    /// <summary>Clicks the named ad button and steps until the rewarded card is up.</summary>
    private static void StartAd(GameHost host, HouseAds card, string button)
    {
        Assert.False(card.IsShowing);
        Assert.True(host.Click(button), $"{button} could not be clicked");
        for (int i = 0; i < 240 && !card.IsShowing; i++)
        {
            Frame(host, card);
        }

        Assert.True(card.IsShowing && card.IsRewarded, "the rewarded card never came up");
    }

    private static void RunUntilGone(GameHost host, HouseAds card)
    {
        for (int i = 0; i < 60 * 20 && card.IsShowing; i++)
        {
            Frame(host, card);
        }

        Assert.False(card.IsShowing);
        host.RunFrames(2);
    }

    public static TheoryData<string, double, string, int> Endings => new()
    {
        // how the player ends it, after how many seconds of the card, the cash afterwards
        { "watches", 0, "WatchAdButton0", 2000 },
        { "× at once", 0.3, "WatchAdButton0", 1000 },
        { "× halfway", HouseAds.RewardedSeconds / 2, "WatchAdButton0", 1000 },
        { "Escape", 0.1, "WatchAdButton0", 1000 },
        { "Escape just before the end", HouseAds.RewardedSeconds - 0.2, "WatchAdButton0", 1000 },
        { "clicks the card away from its close", 1, "WatchAdButton0", 2000 },
        { "× at once", 0.3, "NECWatchAd1", 1000 },
        { "watches", 0, "NECWatchAd1", 2000 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_reward_is_paid_only_for_an_ad_watched_to_its_end(string ending, double after, string button, int cash)
    {
        var card = new HouseAds();
        using var h = new MenuHarness(adPresenter: card);
        var host = OpenStore(h, card, button == "NECWatchAd1" ? 1 : 0);
        if (button == "NECWatchAd1")
        {
            h.Press("BuyButton1");
            Assert.True(host.IsShown("NECMessage1"));
        }

        StartAd(host, card, button);
        if (ending != "watches")
        {
            for (double t = 0; t < after; t += host.FixedStep)
            {
                Frame(host, card);
            }

            bool escape = ending.StartsWith("Escape");
            Frame(host, card, click: !escape, escape: escape, pointer: ending.Contains('×') ? OnTheClose : OnTheCard);
        }

        bool paid = cash == 2000;
        Assert.Equal(!paid, card.ClosedEarly);
        Assert.Equal(paid, card.Notice is null);
        if (!paid)
        {
            // The card stays a moment to say why, and the game has paid nothing.
            Assert.True(card.IsShowing);
            Assert.Equal("Closed early: no reward", card.Notice);
            host.RunFrames(2);
            Assert.Equal(1000, h.Saved.GetInt(Keys.Cash));
        }

        RunUntilGone(host, card);
        Assert.Equal(cash, h.Saved.GetInt(Keys.Cash));
        Assert.Equal(paid ? 0 : 1, host.Log.CountOf(ClosedEarlyLog));
        string label = button == "NECWatchAd1" ? "StoreCashText1" : "StoreCashText0";
        Assert.Equal(cash.ToString(), host.Text(label));
    }

    [Fact]
    public void Closing_ad_after_ad_at_once_earns_nothing_and_the_next_watched_one_pays_once()
    {
        var card = new HouseAds();
        using var h = new MenuHarness(adPresenter: card);
        var host = OpenStore(h, card, 0);
        int before = card.ShownCount;
        for (int round = 0; round < 5; round++)
        {
            StartAd(host, card, "WatchAdButton0");
            for (int i = 0; i < 20; i++)
            {
                Frame(host, card);
            }

            Frame(host, card, click: true, pointer: OnTheClose);
            Assert.True(card.ClosedEarly);
            Frame(host, card, escape: true);
            Assert.False(card.IsShowing);
        }

        host.RunFrames(2);
        Assert.Equal(1000, h.Saved.GetInt(Keys.Cash));
        Assert.Equal(5, host.Log.CountOf(ClosedEarlyLog));

        StartAd(host, card, "WatchAdButton0");
        RunUntilGone(host, card);
        Assert.Equal(2000, h.Saved.GetInt(Keys.Cash));
        Assert.Equal(before + 6, card.ShownCount);
    }

    [Fact]
    public void The_card_says_its_reward_countdown_and_the_notice_goes_by_itself()
    {
        var card = new HouseAds();
        card.ShowRewarded(0, _ => { });
        card.Update(HouseAds.RewardedSeconds - 0.05, escape: false);
        Assert.True(card.IsShowing);
        Assert.False(card.ClosedEarly);

        card.Update(0.01, escape: true);
        Assert.True(card.ClosedEarly);
        card.Update(HouseAds.NoticeSeconds - 0.05, escape: false);
        Assert.True(card.IsShowing);
        card.Update(0.1, escape: false);
        Assert.False(card.IsShowing);
    }

    [Fact]
    public void A_rewarded_ad_reports_its_end_once_and_a_replaced_one_counts_as_closed_early()
    {
        var card = new HouseAds();
        var ends = new List<bool>();
        card.ShowRewarded(0, ends.Add);
        card.ShowInterstitial(1);
        Assert.Equal(new[] { false }, ends);

        card.ShowRewarded(2, ends.Add);
        card.Update(HouseAds.RewardedSeconds, escape: false);
        card.Close();
        Assert.Equal(new[] { false, true }, ends);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_ads_off_no_store_offers_an_ad(bool adsOn)
    {
        using var h = new MenuHarness(adsEnabled: adsOn);
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("OneToOneButton");
        h.Press("NextFromLevel");
        h.Press("CarouselNext");
        h.Press("SelectAnimalButton");

        // The Horse costs more than the starting cash: the message says how to earn more.
        Assert.Equal(adsOn, host.CanClick("WatchAdButton1"));
        h.Press("BuyButton1");
        Assert.True(host.IsShown("NECMessage1"));
        Assert.Equal(adsOn, host.IsShown("NECWatchAd1"));
        Assert.Equal("You need 500 more cash. " + (adsOn ? "Win races or watch an ad to earn more." : "Win races to earn more."), host.Text("NECLine1"));
        h.Press("NECOk1");

        // The rival store, on a rival not owned yet that costs more than the cash.
        h.Press("StorePrevious1");
        h.Press("EquipButton1");
        h.Press("StartButton1");
        host.RunSeconds(0.6);
        Assert.True(host.IsShown("OpponentStore"));
        h.Press("OpponentNext");
        h.Press("OpponentNext");
        h.Press("OpponentBuy");
        Assert.True(host.IsShown("OpponentNECMessage"));
        Assert.Equal(adsOn, host.IsShown("OpponentNECWatchAd"));
        Assert.True(host.CanClick("OpponentNECOk"));
        Assert.Equal(1000, h.Saved.GetInt(Keys.Cash));
    }
}
