using TapDerby.Desktop.Interface;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// While a modal panel dims the screen, the world can be drawn through the dim by its own shaders and the painter
/// leaves the dim box out; which panel that is, is decided from the widgets before the world is drawn.
/// </summary>
public class DesktopDimFoldTests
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
        }

        Assert.Equal(folded, UiPainter.FoldableDim(h.Host.Scene!.Components)?.Owner.Name);
    }
}
