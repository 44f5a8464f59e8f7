/*
 * Puts one button in each of two scenes and a modal card with its own button on the host's
 * overlay, then clicks by name and hit-tests by point. The click handlers add their names to one
 * list, which shows at the end which clicks got through and in what order.
 */
using System.Numerics;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The host's overlay: widgets of the application above every scene, kept across scene loads, reached first by the
/// pointer, and while one of its modal panels shows, the only widgets a click can reach.
/// </summary>
public class EngineOverlayTests
{
    /// <summary>
    /// As x, y, width and height this spans 540 to 740 and 310 to 410, so the point 640, 360 tested
    /// below is its centre.
    /// </summary>
    private static readonly Vector4 Middle = new(540, 310, 200, 100);

    private static TestHost Host(List<string> clicks)
    {
        var registry = new SceneRegistry()
            .Add("One", s => s.CreateObject("Play").AddComponent(new Button { Rect = Middle, OnClick = () => clicks.Add("Play") }))
            .Add("Two", s => s.CreateObject("Back").AddComponent(new Button { Rect = Middle, OnClick = () => clicks.Add("Back") }));
        var t = new TestHost(registry);
        t.Host.BuildOverlay(o =>
        {
            var card = o.CreateObject("Card");
            card.AddComponent(new Panel { Rect = new Vector4(0, 0, Widget.CanvasWidth, Widget.CanvasHeight), Modal = true, OnClick = () => clicks.Add("Card") });
            o.CreateObject("CardOk", card).AddComponent(new Button { Rect = new Vector4(600, 500, 80, 40), OnClick = () => clicks.Add("CardOk") });
            card.SetActive(false);
        });
        return t;
    }

    [Fact]
    public void A_shown_modal_card_on_the_overlay_takes_every_click_in_any_scene_and_outlives_the_loads()
    {
        var clicks = new List<string>();
        using var t = Host(clicks);
        var host = t.Host;
        host.Load("One");
        Assert.Equal("Play", UiRouter.HitTest(host, host.Scene, 640, 360)?.Owner.Name);
        Assert.True(host.Click("Play"));

        host.Object("Card").SetActive(true);
        Assert.False(host.CanClick("Play"));
        Assert.False(host.Click("Play"));
        // The scene by itself gives nothing while the card shows; the call that also takes the
        // host finds the card.
        Assert.Null(UiRouter.HitTest(host.Scene!, 640, 360));
        Assert.Equal("Card", UiRouter.HitTest(host, host.Scene, 640, 360)?.Owner.Name);
        Assert.Equal("CardOk", UiRouter.HitTest(host, host.Scene, 620, 520)?.Owner.Name);

        // Another scene: the card is still there, over it.
        host.Load("Two");
        Assert.True(host.IsShown("CardOk"));
        Assert.False(host.Click("Back"));
        Assert.True(host.Click("CardOk"));
        // A modal panel blocks what lies under it, but not itself or its children.
        Assert.True(host.Click("Card"));

        host.Object("Card").SetActive(false);
        Assert.False(host.CanClick("CardOk"));
        Assert.True(host.Click("Back"));
        // The refused clicks on Play and Back left no entry.
        Assert.Equal(new[] { "Play", "CardOk", "Card", "Back" }, clicks);
    }
}
