/*
 * Checks that the carousel remembers how it was entered, so that its Back leads to the main menu
 * after the Shop and to the race modes otherwise. The first test walks a path of button names to
 * the carousel, presses Back and checks panels, bars and models; the others look at the shop's own
 * top bar and at the Escape key afterwards.
 */
using TapDerby.Game.Store;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The carousel's Back returns the player to where they came from: the main menu after its Shop, else the race modes.</summary>
public class MenuShopBackTests
{
    /// <summary>
    /// Some rows take detours: going into the store and back must not lose the shop as origin, and
    /// a shop visit already left must not count when the player comes again through the race modes.
    /// </summary>
    [Theory]
    [InlineData("ShopButton", true)]
    [InlineData("ShopButton CarouselNext CarouselNext", true)]
    [InlineData("ShopButton CarouselNext SelectAnimalButton StoreBack1", true)]
    [InlineData("ShopButton SelectAnimalButton StoreNext0 StoreBack0", true)]
    [InlineData("PlayButton QuickRaceButton NextFromLevel", false)]
    [InlineData("ShopButton CarouselBack PlayButton OneToOneButton NextFromLevel", false)]
    [InlineData("PlayButton BackToMenuButton ShopButton", true)]
    public void Carousel_back_returns_where_the_player_came_from(string path, bool fromShop)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        // The names are pressed in order, and each path has to end on the carousel.
        h.Walk(path);
        Assert.True(host.IsShown("AnimalSelection"));
        Assert.Equal(fromShop, host.IsShown("ShopTopBar"));

        h.Press("CarouselBack");

        Assert.False(host.IsShown("AnimalSelection"));
        Assert.False(host.IsShown("ShopTopBar"));
        Assert.True(host.IsShown("LiveMenu"), "the top bar is up again");
        Assert.True(host.IsShown("TopBar"));
        // No animal may stay standing in the scene behind the menu, whichever one was last shown.
        Assert.DoesNotContain(host.Get<AnimalSelection>("AnimalSelection").AnimalModels, m => m.ActiveInHierarchy);
        if (fromShop)
        {
            Assert.True(host.IsShown("Main Menu"));
            Assert.True(host.IsShown("MenuCash"));
            Assert.True(host.IsShown("MainCamera"));
            Assert.False(host.IsShown("LevelSelection"));
            Assert.True(host.CanClick("PlayButton"));
        }
        else
        {
            Assert.True(host.IsShown("LevelSelection"));
            Assert.False(host.IsShown("Main Menu"));
        }
    }

    [Fact]
    public void The_shop_from_the_main_menu_shows_a_top_bar_and_the_cash_while_the_menus_own_bar_stays_hidden()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("ShopButton");
        Assert.False(host.IsShown("LiveMenu"));
        Assert.False(host.IsShown("Main Menu"));
        Assert.True(host.IsShown("ShopBar"));
        Assert.Equal("TAP DERBY", host.Text("ShopBarTitle"));
        Assert.True(host.IsShown("CarouselCash"));
        Assert.Equal("1000", host.Text("CarouselCash"));

        // One page further into the store the bar must stay, with the cash now in that page's own
        // text.
        h.Press("SelectAnimalButton");
        Assert.True(host.IsShown("ShopBar"));
        Assert.True(host.IsShown("StoreCashText0"));
    }

    [Fact]
    public void After_the_shop_the_main_menu_works_as_before_back_key_opens_the_exit_dialog()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("ShopButton");
        h.Press("CarouselBack");
        // Escape opens the exit dialog from the main menu, so this shows that the shop is no
        // longer taken for the current screen.
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.True(host.IsShown("ExitPanel"));
    }
}
