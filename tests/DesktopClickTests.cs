/*
 * Plays pointer states into a ClickRouter over the main menu's widgets and checks which button, if
 * any, a release clicks. Each test goes through Pointer, which hands the router one state and then
 * steps the host one frame, so a click takes two calls: one with the pointer down, one with it up.
 * The router is a field because it has to remember the pressed widget between those calls. Whether
 * a click took effect is read from what the host still shows.
 */
using System.Numerics;
using TapDerby.Desktop.Window;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The window's pointer on the real main menu: a click fires on release over the widget it went down on.</summary>
public sealed class DesktopClickTests : ReadyMainMenu
{
    private readonly ClickRouter _router = new();

    public DesktopClickTests()
        : base("click")
    {
    }

    /// <summary>
    /// X and Y count as the corner with the smallest coordinates: a widget at X 100 with Width 60
    /// is hit at 130.
    /// </summary>
    private static Vector2 CentreOf(Widget w) => new(w.X + w.Width / 2, w.Y + w.Height / 2);

    private Vector2 Centre(string name) => CentreOf(Host.Get<Button>(name));

    /// <summary>One frame of the pointer, then one game frame.</summary>
    private Widget? Pointer(Vector2 at, bool down, bool up)
    {
        // The router goes first, so the frame that follows has already worked on the click when
        // the caller looks at the host.
        var clicked = _router.Update(Host, at, down, up);
        Host.StepFrame();
        return clicked;
    }

    [Fact]
    public void Press_and_release_over_a_button_clicks_it()
    {
        var play = Centre("PlayButton");

        Assert.Null(Pointer(play, down: true, up: false));
        Assert.True(Host.IsShown("PlayButton"), "the press alone must not click");
        Assert.Same(Host.Get<Button>("PlayButton"), _router.Pressed);

        var clicked = Pointer(play, down: false, up: true);

        Assert.Same(Host.Get<Button>("PlayButton"), clicked);
        Assert.False(Host.IsShown("PlayButton"), "Play leads away from the main panel");
    }

    [Theory]
    [InlineData("PlayButton", null)]          // released over empty space
    [InlineData("PlayButton", "ShopButton")]  // released over another button
    [InlineData(null, "PlayButton")]          // pressed elsewhere, released over the button
    public void A_click_needs_press_and_release_over_the_same_button(string? pressOn, string? releaseOn)
    {
        // This point must stay clear of widgets, or the null cases stop testing empty space.
        var empty = new Vector2(1000, 400);

        Pointer(pressOn is null ? empty : Centre(pressOn), down: true, up: false);
        var clicked = Pointer(releaseOn is null ? empty : Centre(releaseOn), down: false, up: true);

        Assert.Null(clicked);
        Assert.True(Host.IsShown("PlayButton"));
        Assert.True(Host.IsShown("ShopButton"));
        // A release forgets the press even when it clicks nothing, so no later release can pair
        // with it.
        Assert.Null(_router.Pressed);
    }

    [Fact]
    public void A_greyed_button_ignores_the_click()
    {
        Host.Get<Button>("PlayButton").interactable = false;
        var play = Centre("PlayButton");

        Pointer(play, down: true, up: false);
        var clicked = Pointer(play, down: false, up: true);

        Assert.Null(clicked);
        Assert.True(Host.IsShown("PlayButton"));
    }

    [Fact]
    public void A_modal_dialog_takes_the_clicks_meant_for_what_lies_behind_it()
    {
        Host.PressKey(Key.Escape);
        Host.StepFrame();
        Assert.True(Host.IsShown("ExitPanel"), "Escape opens the exit dialog");

        // PlayButton lies outside the dialog; its press reaches nothing.
        var play = Centre("PlayButton");
        Pointer(play, down: true, up: false);
        Assert.Null(_router.Pressed);
        Assert.Null(Pointer(play, down: false, up: true));

        // The dialog's own button must still answer, which shows the earlier presses were blocked
        // by the dialog and not by a dead pointer.
        var stay = Centre("ExitNo");
        Pointer(stay, down: true, up: false);
        Assert.NotNull(Pointer(stay, down: false, up: true));
        Assert.False(Host.IsShown("ExitPanel"), "Stay closes the dialog");
    }
}
