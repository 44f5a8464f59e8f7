using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Desktop.UI;

/// <summary>What the painter does with a cached widget group this frame.</summary>
internal enum LayerStep
{
    /// <summary>The look has just changed: draw the widgets as usual and keep nothing.</summary>
    Live,

    /// <summary>The look held for a frame: draw the widgets into the cache, then show the cache.</summary>
    Render,

    /// <summary>The cache shows what the widgets would draw: show it alone.</summary>
    Reuse,
}

/// <summary>
/// The look of a group of widgets drawn one after another (a panel and the widgets that follow it in scene order while
/// they belong to it), written down field by field so the painter can tell whether a cached picture of it still
/// shows what the widgets would draw. Knows nothing of drawing.
/// </summary>
/// <remarks>
/// A group whose look changes every frame would pay for the cache and draw it each time, so a change first draws
/// the group live, and only a look that held for a whole frame is drawn into the cache.
/// </remarks>
internal sealed class GroupLook
{
    private Entry[] _entries = new Entry[24];
    private Entry[] _previous = new Entry[24];
    private int _count, _previousCount;
    private CanvasLayout _layout, _previousLayout;
    private bool _valid;

    /// <summary>Widget-by-widget look: what each kind of widget's drawing reads, beside its rectangle and whether it shows.</summary>
    private record struct Entry(Widget Widget, bool Shown, Vector4 Rect, Vector4 ColorA, Vector4 ColorB, Vector4 Numbers, int Flags, object? TextA, object? TextB);

    /// <summary>The index just past the group that starts with the panel at <paramref name="start"/>: the widgets after it that belong to it.</summary>
    public static int End(IReadOnlyList<Component> comps, int start)
    {
        var owner = comps[start].Owner;
        int end = start + 1;
        for (int i = start + 1; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w)
            {
                continue;
            }

            if (!Within(w.Owner, owner))
            {
                break;
            }

            end = i + 1;
        }

        return end;
    }

    private static bool Within(SceneObject? o, SceneObject root)
    {
        for (; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, root))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Writes down the look of the widgets comps[start..end) in this layout and under this pointer, and says what to
    /// do with the cache. A group with a widget whose look moves with time alone (an animated sprite, a toggle's
    /// sliding knob) is never cached: <paramref name="cacheable"/> is false and the step is <see cref="LayerStep.Live"/>.
    /// </summary>
    public LayerStep Next(IReadOnlyList<Component> comps, int start, int end, CanvasLayout layout, PointerLook pointer, out bool cacheable)
    {
        (_entries, _previous) = (_previous, _entries);
        _previousCount = _count;
        _previousLayout = _layout;
        _layout = layout;
        _count = 0;
        cacheable = true;
        for (int i = start; i < end; i++)
        {
            if (comps[i] is not Widget w)
            {
                continue;
            }

            var e = Describe(w, pointer, ref cacheable);
            if (i > start && w is Panel { Modal: true, DimBehind: true } && e.Shown)
            {
                // A modal panel inside the group dims the whole window, which no picture of the group can hold.
                cacheable = false;
            }

            if (_count == _entries.Length)
            {
                Array.Resize(ref _entries, _count * 2);
            }

            _entries[_count++] = e;
        }

        bool same = cacheable && _layout == _previousLayout && _count == _previousCount
            && _entries.AsSpan(0, _count).SequenceEqual(_previous.AsSpan(0, _count));
        if (!same)
        {
            _valid = false;
            return LayerStep.Live;
        }

        if (_valid)
        {
            return LayerStep.Reuse;
        }

        _valid = true;
        return LayerStep.Render;
    }

    /// <summary>Forgets the cached picture (its texture was lost or given to another group) and the widgets it was of.</summary>
    public void Invalidate()
    {
        _valid = false;
        Array.Clear(_entries);
        Array.Clear(_previous);
        _count = 0;
        _previousCount = 0;
    }

    private static Entry Describe(Widget w, PointerLook pointer, ref bool cacheable)
    {
        bool shown = w.isActiveAndEnabled;
        bool hover = ReferenceEquals(pointer.Hovered, w);
        bool pressed = ReferenceEquals(pointer.Pressed, w);
        int pointerFlags = (hover ? 1 : 0) | (pressed ? 2 : 0);
        switch (w)
        {
            case Panel p:
                return new Entry(w, shown, w.Rect, p.Background, default, new Vector4(p.CornerRadius, p.PinShift, 0, 0), (p.Modal ? 1 : 0) | (p.DimBehind ? 2 : 0), p.Title, null);
            case Label l:
                return new Entry(w, shown, w.Rect, l.Color, l.Backing, new Vector4(l.FontSize, l.PinShift, l.Version, 0), (int)l.Align | (l.Outline ? 16 : 0), null, null);
            case Image img:
                if (shown && Sprites.IsAnimated(img.sprite))
                {
                    cacheable = false;
                }

                return new Entry(w, shown, w.Rect, img.color, default, new Vector4(img.fillAmount, img.CornerRadius, img.PinShift, 0), (int)img.fillMethod, img.sprite, null);
            case Slider s:
                return new Entry(w, shown, w.Rect, s.FillColor, default, new Vector4(s.Normalized, s.PinShift, 0, 0), pointerFlags, null, null);
            case Button b:
                return new Entry(w, shown, w.Rect, default, default, new Vector4(b.FontSize, b.PinShift, 0, 0), pointerFlags | (b.interactable ? 4 : 0) | ((int)b.Style << 4), b.Caption, b.Icon);
            default:
                // Toggles slide their knob over several frames, and a kind of widget not listed here may read
                // anything: drawn live.
                if (shown)
                {
                    cacheable = false;
                }

                return new Entry(w, shown, w.Rect, default, default, default, pointerFlags, null, null);
        }
    }
}
