using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Window;

/// <summary>
/// Decides what the pointer does to the UI, as a player expects: a button or toggle fires when the button is released
/// over the same widget it went down on; moving off before letting go cancels; a modal panel keeps clicks from what lies
/// behind it, and the host's overlay (an ad card, a notice) lies above every scene. Holds no Raylib, so the tests drive it on real scenes.
/// </summary>
internal sealed class ClickRouter
{
    /// <summary>The topmost widget under the pointer that catches it (null when none).</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The button or toggle the pointer went down on, until it is released.</summary>
    public Widget? Pressed { get; private set; }

    /// <summary>
    /// One frame of the pointer at canvas point <paramref name="pointer"/>: whether the button went down and came up this
    /// frame. The host's overlay comes first; <paramref name="overlayOnly"/> keeps the scene out of reach (the overlay
    /// held the game this frame). Returns the widget that was clicked, if any (its operation has run).
    /// </summary>
    public Widget? Update(GameHost host, Vector2 pointer, bool wentDown, bool wentUp, bool overlayOnly = false)
    {
        var scene = overlayOnly ? null : host.Scene;
        if (Pressed is not null && !ReferenceEquals(Pressed.Scene, scene) && !ReferenceEquals(Pressed.Scene, host.Overlay))
        {
            Pressed = null; // the scene changed under the held button
        }

        Hovered = UiRouter.HitTest(host, scene, pointer.X, pointer.Y);
        if (wentDown)
        {
            Pressed = Hovered is Button or Toggle or Panel { OnClick: not null } ? Hovered : null;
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

        return UiRouter.Press(target) ? target : null;
    }
}
