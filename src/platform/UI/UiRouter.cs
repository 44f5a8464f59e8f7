namespace TapDerby.Platform;

/// <summary>
/// Decides which widget a pointer or a click by name reaches: the topmost catching widget under the pointer, and only
/// inside the topmost shown modal panel while one is shown.
/// </summary>
public static class UiRouter
{
    /// <summary>The topmost shown modal panel, or null.</summary>
    public static Panel? TopModal(Scene scene)
    {
        Panel? top = null;
        var comps = scene.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Panel { Modal: true } p && p.isActiveAndEnabled && (top is null || p.Owner.Order > top.Owner.Order))
            {
                top = p;
            }
        }

        return top;
    }

    /// <summary>
    /// True when a shown modal panel keeps clicks from reaching <paramref name="widget"/>: the topmost of its own scene,
    /// or for a scene's widget, any of the host's overlay (it lies above every scene).
    /// </summary>
    public static bool IsBlocked(Widget widget)
    {
        var overlay = widget.Host.Overlay;
        if (!ReferenceEquals(widget.Scene, overlay) && TopModal(overlay) is not null)
        {
            return true;
        }

        var modal = TopModal(widget.Scene);
        return modal is not null && !widget.Owner.IsDescendantOf(modal.Owner);
    }

    /// <summary>
    /// Whether a player could press <paramref name="widget"/> now (a button, toggle or tappable panel, shown, usable and
    /// not behind a shown modal panel).
    /// </summary>
    public static bool CanPress(Widget widget) => widget.isActiveAndEnabled && !IsBlocked(widget) && widget switch
    {
        Button b => b.interactable,
        Toggle t => t.interactable,
        Panel p => p.OnClick is not null,
        _ => false,
    };

    /// <summary>
    /// A player's press of a button, toggle or tappable panel, the one way every pointer click, click by name and
    /// focused key press reaches a control: a button or panel runs its operation, a toggle flips and runs its own.
    /// Returns whether it ran.
    /// </summary>
    public static bool Press(Widget widget)
    {
        switch (widget)
        {
            case Button b:
                return b.Click();
            case Panel p:
                return p.Click();
            case Toggle { interactable: true } t:
                t.Click();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The topmost shown widget that catches the pointer at canvas point (x, y), or null.</summary>
    public static Widget? HitTest(Scene scene, float x, float y)
    {
        var comps = scene.Components;
        Widget? hit = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget { CatchesPointer: true } w && w.isActiveAndEnabled && w.Contains(x, y) && (hit is null || w.Owner.Order >= hit.Owner.Order))
            {
                hit = w;
            }
        }

        if (hit is not null && IsBlocked(hit))
        {
            return null;
        }

        return hit;
    }

    /// <summary>
    /// The topmost shown widget that catches the pointer at canvas point (x, y) in the host's overlay, else in
    /// <paramref name="scene"/> (none while a modal panel of the overlay is shown), or null.
    /// </summary>
    public static Widget? HitTest(GameHost host, Scene? scene, float x, float y) =>
        HitTest(host.Overlay, x, y) ?? (scene is null || TopModal(host.Overlay) is not null ? null : HitTest(scene, x, y));
}
