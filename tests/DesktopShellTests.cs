using System.Numerics;
using TapDerby.Desktop.Interface;
using TapDerby.Desktop.Window;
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

    /// <summary>A press and a release at <paramref name="at"/> through the window's click routing; what it clicked.</summary>
    internal static Widget? ClickAt(GameHost host, Vector2 at, bool overlayOnly = false)
    {
        var router = new ClickRouter();
        router.Update(host, at, wentDown: true, wentUp: false, overlayOnly);
        return router.Update(host, at, wentDown: false, wentUp: true, overlayOnly);
    }

    /// <summary>The middle of a canvas rectangle, where a player clicks it.</summary>
    internal static Vector2 Centre(Vector4 r) => new(r.X + r.Z / 2, r.Y + r.W / 2);

    public static TheoryData<double, string?, bool, bool> Closings => new()
    {
        // seconds shown, where the player clicks (null for nowhere), Escape, still showing afterwards
        { 4.9, null, false, true },       // still showing just before its time is up
        { 5.0, null, false, false },      // gone after five seconds
        { 1.0, "card", false, false },    // a click on the card closes it
        { 1.0, "beside", false, false },  // ... as does one beside it
        { 1.0, "play", false, false },    // ... or on "Play now"
        { 1.0, "close", false, false },   // ... or on its ×
        { 0.1, "card", false, true },     // ... but not the click that was already on its way
        { 0.1, null, true, false },       // Escape closes it at once
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void A_house_ad_closes_on_a_click_Escape_or_after_five_seconds(double shownFor, string? where, bool escape, bool stillShowing)
    {
        var ads = new HouseAds();
        using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { AdPresenter = ads, Seed = 1 });
        ads.Attach(host);
        ads.ShowInterstitial(3);
        Assert.True(ads.IsShowing);
        Assert.True(host.IsShown("AdCard"));

        ads.Update(shownFor, escape);
        if (where is not null)
        {
            var at = where switch
            {
                "card" => new Vector2(400, 300),
                "beside" => new Vector2(60, 660),
                "play" => Centre(HouseAds.PlayNowBox),
                _ => Centre(HouseAds.CloseBox),
            };
            Assert.NotNull(ClickAt(host, at, overlayOnly: true));
        }

        Assert.Equal(stillShowing, ads.IsShowing);
        Assert.Equal(stillShowing, host.IsShown("HouseAd"));
    }

    [Fact]
    public void The_card_on_the_overlay_keeps_every_click_from_the_scene_until_it_goes()
    {
        var ads = new HouseAds();
        using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { AdPresenter = ads, Seed = 1, SaveDirectory = null });
        ads.Attach(host);
        host.Load(GameScenes.MainMenu);
        Assert.True(host.RunUntil(() => host.CanClick("SettingsButton"), 10), "the main menu never came up");
        var settings = host.Get<Button>("SettingsButton");
        var onSettings = new Vector2(settings.X + settings.Width / 2, settings.Y + settings.Height / 2);

        // An ad over the menu: its card shows the promo and takes the click, even routed as to the scene.
        ads.ShowInterstitial(0);
        ads.Update(1.0, escape: false);
        Assert.Equal("Tournament", host.Text("AdHeadline"));
        Assert.Equal("House ad · closes in 4 s", host.Text("AdCountdown"));
        Assert.False(host.CanClick("SettingsButton"));
        Assert.True(host.CanClick("AdPlayNow"));
        Assert.IsType<Panel>(ClickAt(host, onSettings));
        Assert.False(ads.IsShowing);
        host.StepFrame();
        Assert.True(host.IsShown("SettingsButton"));

        // Gone, it lets the same click through.
        Assert.Same(settings, ClickAt(host, onSettings));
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
        ads.Update(HouseAds.ShowSeconds, escape: false);
        Assert.False(ads.IsShowing);
    }
}
