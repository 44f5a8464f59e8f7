using TapDerby.Desktop.Interface;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// A window taller than the canvas (a phone held upright, a tall desktop window): the canvas sits in the middle, and the
/// bars keep to the window's top and bottom edges, where they are both drawn and clicked.
/// </summary>
public class TallWindowTests
{
    [Theory]
    [InlineData(720, 1280, 0.5625f, 777.8f)]
    [InlineData(1000, 1200, 0.78125f, 408f)]
    [InlineData(1280, 720, 1f, 0f)]
    [InlineData(1920, 720, 1f, 0f)] // wider than the canvas: nothing above or below it
    public void The_canvas_is_centred_and_the_overhang_is_what_the_window_shows_past_it(int w, int h, float scale, float overhang)
    {
        var layout = CanvasLayout.For(w, h);
        Assert.Equal(scale, layout.Scale, 3);
        Assert.Equal(overhang, Math.Max(0, layout.OffsetY / layout.Scale), 0);
        // The canvas's top edge, moved up by the overhang, is the window's top; its bottom, moved down, the window's bottom.
        Assert.Equal(0, layout.OffsetY - overhang * layout.Scale, 0);
        Assert.Equal(h, layout.OffsetY + (Widget.CanvasHeight + overhang) * layout.Scale, 0);
    }

    [Fact]
    public void Race_bars_are_pinned_to_the_edges_and_clicked_where_they_are_drawn()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        var scene = host.Scene!;

        // The top cluster goes up, the hint line and the skip button down; the panels in the middle stay put.
        foreach (var name in new[] { "LapBox", "TopBar", "Timer", "LapCounter", "Position", "RaceModeLabel", "PauseButton", "CameraButton", "StandingsBar" })
        {
            Assert.Equal(EdgePin.Top, scene.FindIncludingInactive(name)!.GetComponent<Widget>()!.Pin);
        }

        Assert.Equal(EdgePin.Bottom, scene.FindIncludingInactive("TapHintBar")!.GetComponent<Widget>()!.Pin);
        Assert.Equal(EdgePin.Bottom, scene.FindIncludingInactive(GamePlayScene.SkipButtonName)!.GetComponent<Widget>()!.Pin);
        foreach (var name in new[] { "PausePanel", "MissionCompletePanel", "ResultNext", "Hint" })
        {
            Assert.Equal(EdgePin.None, scene.FindIncludingInactive(name)!.GetComponent<Widget>()!.Pin);
        }

        var pause = scene.Find("PauseButton")!.GetComponent<Button>()!;
        float cx = pause.X + pause.Width / 2, cy = pause.Y + pause.Height / 2;
        Assert.Same(pause, UiRouter.HitTest(scene, cx, cy));

        // On a 720x1280 window the button is drawn 777.8 canvas units higher: a click there reaches it, one at its
        // place on the canvas (now empty sky) does not.
        host.CanvasOverhang = 777.8f;
        Assert.Same(pause, UiRouter.HitTest(scene, cx, cy - 777.8f));
        Assert.NotSame(pause, UiRouter.HitTest(scene, cx, cy));
        host.CanvasOverhang = 0;
    }

    [Fact]
    public void The_menus_top_bar_and_cash_go_to_the_top_edge_and_their_screens_stay_in_the_middle()
    {
        using var m = new MenuHarness();
        var scene = m.LoadMenu().Scene!;
        foreach (var name in new[] { "TopBar", "TopBarTitle", "MenuCashChip", "MenuCash" })
        {
            Assert.Equal(EdgePin.Top, scene.FindIncludingInactive(name)!.GetComponent<Widget>()!.Pin);
        }

        foreach (var name in new[] { "PlayButton", "Logo", "MainMenuCard" })
        {
            Assert.Equal(EdgePin.None, scene.FindIncludingInactive(name)!.GetComponent<Widget>()!.Pin);
        }
    }

    [Fact]
    public void The_winter_rides_title_bar_and_hint_line_go_to_the_edges()
    {
        using var t = new RaceHarness(null);
        t.Host.Load(GameScenes.WinterScene);
        var scene = t.Host.Scene!;
        foreach (var name in new[] { "TitleBar", "Title", "IndicatorCaption" })
        {
            Assert.Equal(EdgePin.Top, scene.FindIncludingInactive(name)!.GetComponent<Widget>()!.Pin);
        }

        Assert.Equal(EdgePin.Bottom, scene.FindIncludingInactive("RideHint")!.GetComponent<Widget>()!.Pin);
    }

    /// <summary>The real window, upright: the lap box's dark plate is at the window's top corner, not out in the sky.</summary>
    [XvfbFact]
    public void An_upright_window_shows_the_race_bars_at_its_top_and_bottom_edges()
    {
        using var dir = new TempFolder("tall");
        string png = Path.Combine(dir, "tall.png");
        var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", Path.Combine(dir, "save"), "--seed", "7", "--fast", "--no-ads", "--size", "720x1280", "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay", "--screenshot", png, "--at", "20" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var image = DesktopPng.Read(png);
        Assert.Equal(720, image.Width);
        Assert.Equal(1280, image.Height);

        // The lap box spans canvas 20..230 by 14..90, drawn at 0.5625 from the window's top; the sky there is bright.
        var lapBox = image.Mean(30, 30, 50, 12);
        var skyBelow = image.Mean(30, 200, 50, 12);
        Assert.True(lapBox.R + lapBox.G + lapBox.B < 300, $"no lap box at the window's top ({lapBox})");
        Assert.True(skyBelow.R + skyBelow.G + skyBelow.B > 450, $"the sky under the bar is not sky ({skyBelow})");

        // The hint line's plate sits just above the window's bottom edge (canvas 664..700 moved down by the overhang).
        double hint = DesktopContrastTests.TextContrast(image, 191, 1247, 338, 20, "Tap, click or press Space or ? to run", 12.4f, false);
        Assert.True(hint >= 4.5, $"the hint line at the bottom edge reads at {hint:0.0}:1");
    }
}
