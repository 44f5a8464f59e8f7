using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Window;

/// <summary>
/// Decides what the pointer does to the UI, as a player expects: a button or toggle fires when the button is released
/// over the same widget it went down on; moving off before letting go cancels; a modal panel keeps clicks from what lies
/// behind it. Holds no Raylib, so the tests drive it on real scenes.
/// </summary>
internal sealed class ClickRouter
{
    /// <summary>The topmost widget under the pointer that catches it (null when none).</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The button or toggle the pointer went down on, until it is released.</summary>
    public Widget? Pressed { get; private set; }

    /// <summary>Forgets the hover and the press (an ad covers the game, or the scene changed).</summary>
    public void Reset()
    {
        Hovered = null;
        Pressed = null;
    }

    /// <summary>
    /// One frame of the pointer at canvas point <paramref name="pointer"/>: whether the button went down and came up this
    /// frame. Returns the widget that was clicked, if any (its operation has run).
    /// </summary>
    public Widget? Update(Scene? scene, Vector2 pointer, bool wentDown, bool wentUp)
    {
        if (scene is null)
        {
            Reset();
            return null;
        }

        if (Pressed is not null && !ReferenceEquals(Pressed.Scene, scene))
        {
            Pressed = null; // the scene changed under the held button
        }

        Hovered = UiRouter.HitTest(scene, pointer.X, pointer.Y);
        if (wentDown)
        {
            Pressed = Hovered is Button or Toggle ? Hovered : null;
        }

        if (!wentUp)
        {
            return null;
        }

        var target = Pressed;
        Pressed = null;
        if (target is null || !ReferenceEquals(target, Hovered) || !target.isActiveAndEnabled)
        {
            return null;
        }

        if (target is Button b)
        {
            return b.Click() ? b : null;
        }

        var t = (Toggle)target;
        if (!t.interactable)
        {
            return null;
        }

        t.Click();
        return t;
    }
}
