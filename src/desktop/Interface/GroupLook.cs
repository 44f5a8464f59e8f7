using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Interface;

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
/// <para>A group whose look changes every frame would pay for the cache and draw it each time, so a change first draws
/// the group live, and only a look that held for a whole frame is drawn into the cache.</para>
/// <para>A label that keeps changing (a score counting up) would keep the whole group live, so once a label has changed
/// twice within <see cref="Settle"/> frames it floats: the picture is made without it and it is drawn live over the
/// picture each frame, until it has held for <see cref="Settle"/> frames and goes back in. Whatever is drawn after a
/// floating widget and comes near it floats too, so the floating widgets drawn in their order give the same pixels.</para>
/// </remarks>
internal sealed class GroupLook
{
    /// <summary>Frames within which a label's second change makes it float, and that it must hold to go back in.</summary>
    public const int Settle = 30;

    /// <summary>How far (canvas units) a widget may draw outside its rectangle: drop shadows, text shadows and halos.</summary>
    private const float Reach = 12;

    /// <summary>A label's reach per unit of its font size: the plate behind its text is padded by 0.55 of it.</summary>
    private const float LabelReach = 0.6f;

    private Entry[] _entries = new Entry[24];
    private Entry[] _previous = new Entry[24];
    private int _count, _previousCount;
    private CanvasLayout _layout, _previousLayout;
    private bool _valid;

    // Per entry: the calls of Next at which it last changed and changed before that (0: never), whether it floats now,
    // and whether the cached picture was made with it floating (left out).
    private int[] _changedAt = new int[24];
    private int[] _changedBefore = new int[24];
    private bool[] _floats = new bool[24];
    private bool[] _pictureFloats = new bool[24];
    private int _calls;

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

        _calls++;
        if (_changedAt.Length < _count)
        {
            int size = _entries.Length;
            Array.Resize(ref _changedAt, size);
            Array.Resize(ref _changedBefore, size);
            Array.Resize(ref _floats, size);
            Array.Resize(ref _pictureFloats, size);
        }

        bool sameWidgets = cacheable && _layout == _previousLayout && _count == _previousCount;
        for (int i = 0; sameWidgets && i < _count; i++)
        {
            sameWidgets = ReferenceEquals(_entries[i].Widget, _previous[i].Widget);
        }

        if (!sameWidgets)
        {
            // Other widgets, another window or a look that moves by itself: nothing of the old history holds.
            Array.Clear(_changedAt);
            Array.Clear(_changedBefore);
            Array.Clear(_floats);
            _valid = false;
            return LayerStep.Live;
        }

        bool live = false;
        for (int i = 0; i < _count; i++)
        {
            if (!_entries[i].Equals(_previous[i]))
            {
                _changedBefore[i] = _changedAt[i];
                _changedAt[i] = _calls;
            }

            // A busy label floats, and so does whatever is drawn after it near a floating widget, so that drawing
            // them all over the picture, in their order, gives the pixels drawing them in place would.
            bool busy = _changedBefore[i] > 0 && _changedAt[i] - _changedBefore[i] <= Settle && _calls - _changedAt[i] < Settle;
            _floats[i] = i > 0 && ((busy && _entries[i].Widget is Label && _entries[i].Shown) || NearFloating(i));

            // A change to a widget that does not float is drawn live, as the first change of any widget is.
            live |= _changedAt[i] == _calls && !_floats[i];
        }

        if (live)
        {
            _valid = false;
            return LayerStep.Live;
        }

        if (_valid && _floats.AsSpan(0, _count).SequenceEqual(_pictureFloats.AsSpan(0, _count)))
        {
            return LayerStep.Reuse;
        }

        // A picture without the floating labels of now (or with all of them, once they have settled).
        _floats.AsSpan(0, _count).CopyTo(_pictureFloats);
        _valid = true;
        return LayerStep.Render;
    }

    /// <summary>
    /// Makes room for a group of <paramref name="widgets"/> widgets ahead of time (when a scene is first drawn), so a
    /// group seen for the first time in the middle of a race allocates nothing.
    /// </summary>
    public void Reserve(int widgets)
    {
        if (_entries.Length >= widgets && _changedAt.Length >= widgets)
        {
            return;
        }

        int size = Math.Max(widgets, _entries.Length);
        Array.Resize(ref _entries, size);
        Array.Resize(ref _previous, size);
        Array.Resize(ref _changedAt, size);
        Array.Resize(ref _changedBefore, size);
        Array.Resize(ref _floats, size);
        Array.Resize(ref _pictureFloats, size);
    }

    /// <summary>Whether the widget at <paramref name="index"/> of the group is left out of the picture and drawn live over it.</summary>
    public bool Floats(int index) => index < _count && _floats[index];

    /// <summary>Whether the widget at <paramref name="index"/> shows near one before it that floats.</summary>
    private bool NearFloating(int index)
    {
        if (!_entries[index].Shown)
        {
            return false;
        }

        var (rect, reach) = Extent(index);
        for (int k = 1; k < index; k++)
        {
            if (!_floats[k])
            {
                continue;
            }

            var (other, otherReach) = Extent(k);
            float d = reach + otherReach;
            if (rect.X - d < other.X + other.Z && other.X - d < rect.X + rect.Z && rect.Y - d < other.Y + other.W && other.Y - d < rect.Y + rect.W)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where the widget at <paramref name="index"/> stands (moved to its edge when pinned) and how far past that it may draw.</summary>
    private (Vector4 Rect, float Reach) Extent(int index)
    {
        var w = _entries[index].Widget;
        float reach = w is Label l ? MathF.Max(Reach, l.FontSize * LabelReach) : Reach;
        return (w.Rect + new Vector4(0, w.PinShift, 0, 0), reach);
    }

    /// <summary>Forgets the cached picture (its texture was lost or given to another group) and the widgets it was of.</summary>
    public void Invalidate()
    {
        _valid = false;
        Array.Clear(_entries);
        Array.Clear(_previous);
        Array.Clear(_changedAt);
        Array.Clear(_changedBefore);
        Array.Clear(_floats);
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
                return new Entry(w, shown, w.Rect, l.Color, l.Backing, new Vector4(l.FontSize, l.PinShift, l.Version, 0), (int)l.Align | (l.Outline ? 16 : 0) | (l.Wrap ? 32 : 0), null, null);
            case Image img:
                if (shown && Sprites.IsAnimated(img.sprite))
                {
                    cacheable = false;
                }

                return new Entry(w, shown, w.Rect, img.color, default, new Vector4(img.fillAmount, img.CornerRadius, img.PinShift, 0), (int)img.fillMethod, img.sprite, null);
            case StillImage still:
                // A new still is a new look: the picture of the group is made again with it.
                return new Entry(w, shown, w.Rect, still.Placeholder, default, new Vector4(still.CornerRadius, still.PinShift, still.Source?.StillsTaken ?? 0, 0), 0, null, null);
            case Slider s:
                return new Entry(w, shown, w.Rect, s.FillColor, default, new Vector4(s.Normalized, s.PinShift, 0, 0), pointerFlags, null, null);
            case Button b:
                return new Entry(w, shown, w.Rect, b.Face, default, new Vector4(b.FontSize, b.PinShift, 0, 0), pointerFlags | (b.interactable ? 4 : 0) | ((int)b.Style << 4), b.Caption, b.Icon);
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
