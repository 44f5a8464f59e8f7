using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>Every cash label shows the saved cash, also a label filled before the cash changed.</summary>
public class MenuCashLabelTests
{
    [Fact]
    public void After_buying_in_the_shop_the_main_menu_and_the_race_modes_show_what_is_left()
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.Cash, 2000);
        });
        var host = h.MenuReady();
        Assert.Equal("2000", host.Text("MenuCash"));

        StoreAnimalTests.OpenStore(h, 1);
        h.Press("BuyButton1");
        h.Press("ConfirmYes1");
        Assert.Equal(500, h.Saved.GetInt(Keys.Cash));
        h.Press("StoreBack1");
        Assert.Equal("500", host.Text("CarouselCash"));
        h.Press("CarouselBack");

        Assert.True(host.IsShown("Main Menu"));
        Assert.Equal("500", host.Text("MenuCash"));
        h.Press("PlayButton");
        Assert.Equal("500", host.Text("LevelCash"));
    }

    [Fact]
    public void Cash_changed_by_anyone_reaches_every_shown_cash_label_in_the_next_frame()
    {
        using var h = new MenuHarness(s => s.SetInt(Keys.FirstPlay, 1));
        var host = h.MenuReady();
        h.Saved.SetInt(Keys.Cash, 4321);
        host.StepFrame();
        Assert.Equal("4321", host.Text("MenuCash"));

        // A label hidden while the cash changed is right when it is shown again.
        h.Saved.SetInt(Keys.Cash, 77);
        host.StepFrame();
        h.Press("PlayButton");
        Assert.Equal("77", host.Text("LevelCash"));
    }
}
