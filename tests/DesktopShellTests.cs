using System.Numerics;
using TapDerby.Desktop.Interface;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The window's pure parts: where the canvas sits in a window of any shape, and the house-ad card's life.</summary>
public class DesktopShellTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1.0)]       // the reference size
    [InlineData(1920, 1080, 0, 0, 1.5)]      // full HD, same shape
    [InlineData(2560, 720, 640, 0, 1.0)]     // wide: bars left and right
    [InlineData(1000, 800, 0, 118.75, 0.78125)] // tall: bars above and below
    public void The_canvas_is_letterboxed_and_the_pointer_maps_back(int width, int height, double offX, double offY, double scale)
    {
        var layout = CanvasLayout.For(width, height);

        Assert.Equal(scale, layout.Scale, 4);
        Assert.Equal(offX, layout.OffsetX, 3);
        Assert.Equal(offY, layout.OffsetY, 3);

        // The window's centre is the canvas centre, and a canvas point drawn at its pixel maps back to itself.
        var centre = layout.ToCanvas(new Vector2(width / 2f, height / 2f));
        Assert.Equal(640, centre.X, 3);
        Assert.Equal(360, centre.Y, 3);
        var button = new Vector2(310, 322);
        var pixel = new Vector2(layout.OffsetX + button.X * layout.Scale, layout.OffsetY + button.Y * layout.Scale);
        Assert.Equal(button, layout.ToCanvas(pixel));

        // The viewport is the whole window in canvas units.
        var v = layout.Viewport;
        Assert.Equal(width / layout.Scale, v.Z, 3);
        Assert.Equal(height / layout.Scale, v.W, 3);
        Assert.True(v.X <= 0 && v.Y <= 0);
    }

    [Theory]
    [InlineData(4.9, false, false, true)]   // still showing just before its time is up
    [InlineData(5.0, false, false, false)]  // gone after five seconds
    [InlineData(1.0, true, false, false)]   // a click closes it
    [InlineData(0.1, true, false, true)]    // ... but not the click that was already on its way
    [InlineData(0.1, false, true, false)]   // Escape closes it at once
    public void A_house_ad_closes_on_a_click_Escape_or_after_five_seconds(double shownFor, bool click, bool escape, bool stillShowing)
    {
        var ads = new HouseAds();
        ads.ShowInterstitial(3);
        Assert.True(ads.IsShowing);

        ads.Update(shownFor, click, escape);

        Assert.Equal(stillShowing, ads.IsShowing);
    }

    [Fact]
    public void The_game_shows_its_interstitials_on_the_house_ad_card()
    {
        var ads = new HouseAds();
        using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { AdPresenter = ads, Seed = 1 });
        var scene = host.Load(GameScenes.MainMenu);
        var found = new List<AdComponent>();
        scene.FindComponents(found);
        var admob = Assert.Single(found);

        admob.RequestInterstitial();
        host.RunSeconds(AdService.LoadSeconds + 0.1);
        admob.ShowInterstitial();

        Assert.True(ads.IsShowing);
        Assert.Equal(1, ads.ShownCount);
        ads.Update(HouseAds.ShowSeconds, false, false);
        Assert.False(ads.IsShowing);
    }
}
