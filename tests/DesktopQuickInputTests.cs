using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.Interface;
using TapDerby.Desktop.Window;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The window's mouse and keys as the game gets them, on the real main menu: a press and release that both fall between
/// two frames (a touchpad tap, a quick click or key tap) still reaches the game as one tap frame, a click, a key press.
/// </summary>
public sealed class DesktopQuickInputTests : ReadyMainMenu
{
    private static readonly CanvasLayout Layout = CanvasLayout.For(1280, 720);

    private readonly DesktopInput _input = new();

    public DesktopQuickInputTests()
        : base("quick")
    {
    }

    private Vector2 Centre(string name)
    {
        var b = Host.Get<Button>(name);
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    /// <summary>One window frame of mouse and keys fed to the game, then that game frame.</summary>
    private void Frame(Vector2 mouse, bool down = false, int presses = 0, int releases = 0, bool heldBack = false, params KeyboardKey[] pressed)
    {
        _input.Use(new DesktopInput.Frame
        {
            Mouse = mouse,
            ButtonDown = down,
            ButtonPresses = presses,
            ButtonReleases = releases,
            Pressed = pressed,
            PressedCount = pressed.Length,
        });
        _input.Feed(Host, Layout, heldBack);
        Host.StepFrame();
    }

    [Fact]
    public void A_click_within_one_frame_is_one_tap_frame_and_clicks_the_button()
    {
        var play = Centre("PlayButton");
        Frame(play);
        Assert.Equal(0, Host.Input.touchCount);

        Frame(play, down: false, presses: 1, releases: 1);

        Assert.Equal(1, Host.Input.touchCount);
        Assert.False(Host.IsShown("PlayButton"), "the quick click on Play did not lead away from the main panel");

        Frame(play);
        Assert.Equal(0, Host.Input.touchCount);
    }

    [Theory]
    [InlineData(false, 2, 1, true, true)]   // up, then press, release, press: the click fires and the button is held again
    [InlineData(true, 1, 1, true, true)]    // held, then release and press: the held press clicks, the new one is held
    [InlineData(false, 1, 0, true, false)]  // an ordinary press: held, nothing fires yet
    public void Several_edges_in_one_frame_are_taken_in_the_order_they_happened(bool heldBefore, int presses, int releases, bool downAfter, bool clicks)
    {
        var play = Centre("PlayButton");
        if (heldBefore)
        {
            Frame(play, down: true, presses: 1);
            Assert.True(Host.IsShown("PlayButton"), "a press alone must not click");
        }
        else
        {
            Frame(play);
        }

        Frame(play, down: downAfter, presses: presses, releases: releases);

        Assert.Equal(1, Host.Input.touchCount);
        Assert.Equal(clicks, !Host.IsShown("PlayButton"));
        if (!clicks)
        {
            Assert.Same(Host.Get<Button>("PlayButton"), _input.Look.Pressed);
        }
    }

    [Fact]
    public void A_quick_click_over_the_ad_reaches_nothing()
    {
        var play = Centre("PlayButton");

        Frame(play, down: false, presses: 1, releases: 1, heldBack: true);

        Assert.Equal(0, Host.Input.touchCount);
        Assert.True(Host.IsShown("PlayButton"));
    }

    [Theory]
    [InlineData(KeyboardKey.Up, Key.UpArrow)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    public void A_key_tapped_within_one_frame_goes_down_for_exactly_that_frame(KeyboardKey pressed, Key key)
    {
        var empty = new Vector2(1000, 400);

        Frame(empty, pressed: pressed); // not held any more when the frame looks

        Assert.True(Host.Input.GetKeyDown(key));
        Assert.False(Host.Input.GetKey(key));
        Assert.True(_input.WentDown(pressed));

        Frame(empty);
        Assert.False(Host.Input.GetKeyDown(key));
        Assert.False(_input.WentDown(pressed));
    }

    [Fact]
    public void A_quick_escape_opens_the_exit_dialog_and_a_quick_f11_is_seen_by_the_window()
    {
        var empty = new Vector2(1000, 400);

        Frame(empty, pressed: new[] { KeyboardKey.F11, KeyboardKey.Escape });

        Assert.True(_input.WentDown(KeyboardKey.F11));
        Assert.False(_input.WentDown(KeyboardKey.F3));
        Assert.True(Host.IsShown("ExitPanel"), "the quick Escape did not open the exit dialog");
    }
}
