using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// Fresh install to race and back, in every race mode, driven by clicks only: earn cash with an ad, buy and equip an
/// animal (and a rival in one-to-one), race with them, leave the race, and find everything saved after a restart.
/// </summary>
public class StoreFullRunTests
{
    private static void WatchAd(MenuHarness h, string button, int expectedCash)
    {
        Assert.True(h.Host.Click(button));
        Assert.True(h.Host.RunUntil(() => h.Saved.GetInt(Keys.Cash) == expectedCash, 3), "the ad reward never came");
    }

    /// <summary>Skips the intro, waits for the release, pauses and leaves for the menu.</summary>
    private static void LeaveRace(MenuHarness h)
    {
        var host = h.Host;
        Assert.True(host.RunUntil(() => host.CanClick(GamePlayScene.SkipButtonName), 10));
        h.Press(GamePlayScene.SkipButtonName);
        Assert.True(host.RunUntil(() => host.Get<gameManager>("GameManager").gameStart, 10));
        h.Press("PauseButton");
        Assert.True(host.RunUntil(() => host.CanClick("PauseMainMenu"), 3));
        h.Press("PauseMainMenu");
        Assert.Equal(GameScenes.MainMenu, host.Scene!.Name);
    }

    [Theory]
    [InlineData(Keys.QuickRace)]
    [InlineData(Keys.Tournament)]
    [InlineData(Keys.OneToOne)]
    public void Fresh_install_buy_equip_race_and_everything_is_saved_after_a_restart(string mode)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.ToCarousel(mode);

        // The Horse costs 1500: one ad on top of the starting 1000 pays for it.
        h.Press("CarouselNext");
        Assert.Equal("Horse", host.Text("AnimalNameText"));
        h.Press("SelectAnimalButton");
        h.Press("BuyButton1");
        Assert.True(host.IsShown("NECMessage1"));
        h.Press("NECOk1");
        WatchAd(h, "WatchAdButton1", 2000);
        h.Press("BuyButton1");
        h.Press("ConfirmYes1");
        h.Press("EquipButton1");
        Assert.Equal(500, h.Saved.GetInt(Keys.Cash));
        h.Press("StartButton1");
        host.RunSeconds(0.5);

        int cash = 500;
        if (mode == Keys.OneToOne)
        {
            Assert.True(host.IsShown("OpponentStore"));
            Assert.Null(host.Scenes.Background);
            h.Press("OpponentNext");
            Assert.True(host.IsShown("OpponentLock"));
            h.Press("OpponentBuy");
            Assert.True(host.IsShown("OpponentNECMessage"));

            // The rival store's own video button goes once an owned rival is shown; the message offers the ad.
            Assert.False(host.IsShown("OpponentWatchAd"));
            WatchAd(h, "OpponentNECWatchAd", 1500);
            Assert.False(host.IsShown("OpponentNECMessage"));
            h.Press("OpponentBuy");
            h.Press("OpponentConfirmYes");
            h.Press("OpponentEquip");
            cash = 700;
            Assert.Equal(cash, h.Saved.GetInt(Keys.Cash));
            Assert.Contains("Opponent == Horse", host.Log.Lines);
            h.Press("OpponentPlay");
            host.RunSeconds(0.5);
        }

        Assert.True(host.IsShown("Loading"));
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay, 2));
        Assert.True(host.IsShown("Horse"));
        if (mode == Keys.OneToOne)
        {
            Assert.True(host.IsShown("Rival Horse"));
            Assert.False(host.IsShown("Rival Greyhound"));
        }

        LeaveRace(h);
        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Text("MenuCash"));

        h.Restart();
        host = h.MenuReady();
        Assert.Null(h.Run.raceMode);
        Assert.Equal(cash, h.Saved.GetInt(Keys.Cash));
        Assert.Equal(1, h.Saved.GetInt(Keys.BuyItem(1)));
        Assert.Equal("Horse", h.Saved.GetString(Keys.EquipedItem));
        Assert.Equal(mode == Keys.OneToOne ? 1 : 0, h.Saved.GetInt(Keys.BuyOpponent(1)));
        Assert.Equal(mode == Keys.OneToOne ? "Horse" : "", h.Saved.GetString(Keys.EquipedOpponent));

        // The store shows the Horse as the equipped animal.
        h.Press("ShopButton");
        h.Press("CarouselNext");
        h.Press("SelectAnimalButton");
        Assert.True(host.IsShown("EquippedMarker1"));
        Assert.True(host.IsShown("StartButton1"));
        Assert.False(host.IsShown("BuyButton1"));
    }
}
