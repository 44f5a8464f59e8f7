using TapDerby.Desktop.UI;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The world is not drawn in the window pixels a shown opaque modal panel surely paints over. Those pixels are
/// decided from the widgets before the world is drawn: a pixel wrongly counted as hidden would show the clear colour
/// through the panel or beside it, and the rectangle must be empty whenever no such panel is up.
/// </summary>
public class DesktopCoveredWorldTests
{
    private static Panel ResultPanel(GameHost host)
    {
        foreach (var c in host.Scene!.Components)
        {
            if (c is Panel p && p.Owner.Name == "MissionCompletePanel")
            {
                return p;
            }
        }

        throw new Xunit.Sdk.XunitException("no result panel");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1000, 700)]
    [InlineData(333, 222)]
    public void A_won_race_hides_the_world_only_inside_the_result_panels_body(int width, int height)
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        h.Enter();
        var layout = CanvasLayout.For(width, height);
        h.RunToStart();
        h.Host.RunSeconds(3);
        Assert.Equal(default, OpaqueCover.HiddenPixels(h.Host.Scene!.Components, layout));

        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 130), "the race was not won");
        h.Host.RunSeconds(1);
        Assert.True(h.Host.IsShown("MissionCompletePanel"));
        var (x, y, w, hh) = OpaqueCover.HiddenPixels(h.Host.Scene!.Components, layout);

        // Every hidden pixel lies wholly inside the part of the rounded body the painter counts as covered, and that
        // part is most of the panel.
        var panel = ResultPanel(h.Host);
        var inner = OpaqueCover.Inner(panel.Rect, panel.CornerRadius);
        float left = layout.OffsetX + inner.X * layout.Scale, top = layout.OffsetY + inner.Y * layout.Scale;
        float right = left + inner.Z * layout.Scale, bottom = top + inner.W * layout.Scale;
        Assert.True(x >= left && y >= top && x + w <= right && y + hh <= bottom, $"({x}, {y}, {w}, {hh}) reaches out of the body's inner part ({left}, {top})-({right}, {bottom})");
        Assert.True(x >= 0 && y >= 0 && x + w <= width && y + hh <= height, "the rectangle leaves the window");
        Assert.True(w >= inner.Z * layout.Scale - 2 && hh >= inner.W * layout.Scale - 2, $"({w} x {hh}) leaves out much of the inner part ({inner.Z * layout.Scale} x {inner.W * layout.Scale})");
    }

    public static TheoryData<string> Changes => new() { "see-through", "not modal", "hidden", "no body", "full screen" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_panel_that_does_not_hide_the_world_leaves_it_whole(string change)
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 130), "the race was not won");
        h.Host.RunSeconds(1);
        var layout = CanvasLayout.For(1280, 720);
        Assert.NotEqual(0, OpaqueCover.HiddenPixels(h.Host.Scene!.Components, layout).Width);

        var panel = ResultPanel(h.Host);
        switch (change)
        {
            case "see-through":
                panel.Background.W = 0.99f;
                break;
            case "not modal":
                panel.Modal = false;
                break;
            case "hidden":
                panel.Owner.SetActive(false);
                break;
            case "no body":
                panel.Background.W = 0;
                break;
            case "full screen":
                panel.Rect = new System.Numerics.Vector4(0, 0, Widget.CanvasWidth, Widget.CanvasHeight);
                break;
        }

        Assert.Equal(default, OpaqueCover.HiddenPixels(h.Host.Scene!.Components, layout));
    }

    /// <summary>
    /// The world may be drawn through a modal panel's dim itself, with the painter leaving that dim out, only while
    /// nothing of the interface is drawn before the panel: whatever is (the race's top bar under the pause panel) would
    /// otherwise be left undimmed.
    /// </summary>
    [Theory]
    [InlineData("won", "MissionCompletePanel")]
    [InlineData("won, the top bar shown again", null)]
    [InlineData("won, a panel that does not dim", null)]
    [InlineData("racing", null)]
    [InlineData("paused while racing", null)]
    public void The_world_is_drawn_through_a_dim_only_when_nothing_before_the_panel_needs_it(string state, string? folded)
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        h.Enter();
        h.RunToStart();
        h.Host.RunSeconds(2);
        if (state.StartsWith("won", StringComparison.Ordinal))
        {
            Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 130), "the race was not won");
            h.Host.RunSeconds(1);
            Assert.True(h.Host.IsShown("MissionCompletePanel"));
            Assert.False(h.Host.IsShown("GameUI"));
        }

        if (state == "won, the top bar shown again")
        {
            h.Host.Object("GameUI").SetActive(true);
        }

        if (state == "won, a panel that does not dim")
        {
            ResultPanel(h.Host).DimBehind = false;
        }

        if (state == "paused while racing")
        {
            Assert.True(h.Host.Click("PauseButton"));
            h.Host.StepFrame();
            Assert.True(h.Host.IsShown("PausePanel"));

            // The pause panel still hides the world under its body.
            Assert.NotEqual(0, OpaqueCover.HiddenPixels(h.Host.Scene!.Components, CanvasLayout.For(1280, 720)).Width);
        }

        Assert.Equal(folded, UiPainter.FoldableDim(h.Host.Scene!.Components)?.Owner.Name);
    }
}
