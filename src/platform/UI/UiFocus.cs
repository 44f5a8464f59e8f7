namespace TapDerby.Platform;

/// <summary>
/// The keyboard's and the controller's way through the interface: one focused control among the shown, usable buttons
/// and toggles of the top screen, or of the open dialog, which takes the focus while it is open. The arrows, the d-pad
/// and the left stick move it to the nearest control that way, Tab and Shift+Tab step through the controls in reading
/// order (rows from the top, each row from the left); Return, Space and the controller's A press it exactly as a click
/// does; Escape and B press an open dialog's <see cref="Panel.CancelButton"/>.
/// </summary>
/// <remarks>
/// <para>The host steps it at the start of each frame, after the input of the frame is in and before any component
/// steps, so a press lands where a click between frames lands. A dialog's cancel is pressed after every component has
/// stepped instead: the screen's own back key then still sees the dialog open and leaves the press alone, and a dialog
/// that the same press has just opened is not shut again at once.</para>
/// <para>When a screen or dialog opens, or the focused control goes away, the focus goes to the control with the
/// highest <see cref="Widget.FocusStart"/> (the first in reading order among equals); a control that appears on a shown
/// screen takes the focus when it claims more than the focused one (Next, once a mode is chosen). Closing a dialog
/// gives the focus back to the control that had it before.</para>
/// <para>A press of Return, Space or A counts only when the run of quick presses it belongs to (less than
/// <see cref="QuickPressSeconds"/> apart) began after the focused control's screen opened: a player who hammers Space
/// or A to run does not also press the result panel's first button the moment it appears.</para>
/// <para>Held directions repeat after <see cref="RepeatDelaySeconds"/>, every <see cref="RepeatSeconds"/>. The first
/// direction pressed while the ring is hidden only shows it.</para>
/// </remarks>
public sealed class UiFocus
{
    public const double RepeatDelaySeconds = 0.45;
    public const double RepeatSeconds = 0.12;
    public const double QuickPressSeconds = 0.35;

    /// <summary>How far a stick must be pushed to count as a direction.</summary>
    public const float StickPush = 0.5f;

    private enum Direction
    {
        None,
        Up,
        Down,
        Left,
        Right,
    }

    // Sized for any screen of the game, so no frame of a race grows them.
    private readonly List<Widget> _order = new(64);
    private readonly List<Widget> _before = new(64);
    private readonly List<Widget> _controls = new(64);
    private readonly List<BrowseKeys> _browsers = new(16);
    private Scene? _scene;
    private Panel? _scope;
    private Widget? _behind;
    private Button? _cancel;
    private double _clock;
    private double _opened;
    private double _streakStart = double.NegativeInfinity;
    private double _lastSubmit = double.NegativeInfinity;
    private Direction _held;
    private double _heldFor;
    private double _nextRepeat;

    /// <summary>The focused control, or null when the screen has none.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>Whether the focus ring is to be drawn: from the first key or button press until <see cref="HideRing"/>.</summary>
    public bool RingShown { get; private set; }

    /// <summary>The controls the focus can reach now, in reading order. The list is reused; do not keep it.</summary>
    public IReadOnlyList<Widget> Order => _order;

    /// <summary>The pointer moved: mouse play looks as it does without keys.</summary>
    public void HideRing() => RingShown = false;

    /// <summary>A new scene: nothing of the old one stays focused.</summary>
    internal void Reset(Scene? scene)
    {
        _scene = scene;
        _scope = null;
        _behind = null;
        _cancel = null;
        Focused = null;
        _order.Clear();
        _before.Clear();
        _opened = _clock;
    }

    /// <summary>The frame's keys and buttons on <paramref name="scene"/>, after <paramref name="realSeconds"/> of real time.</summary>
    internal void BeginFrame(Scene scene, InputState input, double realSeconds)
    {
        _clock += realSeconds;
        _cancel = null;
        if (!ReferenceEquals(scene, _scene))
        {
            Reset(scene);
        }

        var move = Steer(input, realSeconds);
        bool tab = input.GetKeyDown(Key.Tab);
        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(ControllerButtons.FaceDown);
        bool cancel = input.GetKeyDown(Key.Escape) || input.GetButtonDown(ControllerButtons.FaceRight);
        bool browseBack = input.GetButtonDown(ControllerButtons.LeftShoulder);
        bool browseOn = input.GetButtonDown(ControllerButtons.RightShoulder);
        if (move == Direction.None && !tab && !submit && !cancel && !browseBack && !browseOn)
        {
            return;
        }

        // Clicks between the frames may have changed the screen since the last frame's end.
        var top = Follow(scene);
        var browse = Browser();
        bool wasShown = RingShown;
        RingShown = true;

        if (browse is not null && (move is Direction.Left or Direction.Right || browseBack || browseOn))
        {
            var target = move == Direction.Left || browseBack ? browse.Previous : browse.Next;
            if (target is not null && UiRouter.CanPress(target))
            {
                UiRouter.Press(target);
            }

            move = Direction.None;
        }

        if (tab)
        {
            Step(input.GetKey(Key.Shift) ? -1 : 1);
        }
        else if (move != Direction.None && wasShown)
        {
            Move(move);
        }

        if (submit)
        {
            if (_clock - _lastSubmit >= QuickPressSeconds)
            {
                _streakStart = _clock;
            }

            _lastSubmit = _clock;
            if (_streakStart >= _opened && Focused is { } f && UiRouter.CanPress(f))
            {
                UiRouter.Press(f);
            }
        }

        if (cancel)
        {
            _cancel = top?.CancelButton;
        }
    }

    /// <summary>
    /// After the frame's steps: Escape or B on a dialog with a cancel button that is still open presses it; then the
    /// focus follows the screen as the frame left it, so what is drawn, and what a test reads, is up to date.
    /// </summary>
    internal void EndFrame(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            Reset(scene);
        }

        if (_cancel is { } c && UiRouter.CanPress(c))
        {
            UiRouter.Press(c);
        }

        _cancel = null;
        Follow(scene);
    }

    private Panel? Follow(Scene scene)
    {
        var top = Collect(scene);
        FollowScreen(top);
        return top;
    }

    /// <summary>Fills <see cref="Order"/> with the controls of the top dialog or the screen; returns the top dialog.</summary>
    private Panel? Collect(Scene scene)
    {
        Panel? top = null;
        _controls.Clear();
        _browsers.Clear();
        var comps = scene.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                case Panel { Modal: true } p when top is null || p.Owner.Order > top.Owner.Order:
                    top = p;
                    break;
                case Button { interactable: true, Focusable: true } b:
                    _controls.Add(b);
                    break;
                case Toggle { interactable: true, Focusable: true } t:
                    _controls.Add(t);
                    break;
                case BrowseKeys k:
                    _browsers.Add(k);
                    break;
            }
        }

        _before.Clear();
        _before.AddRange(_order);
        _order.Clear();
        for (int i = 0; i < _controls.Count; i++)
        {
            if (top is null || _controls[i].Owner.IsDescendantOf(top.Owner))
            {
                _order.Add(_controls[i]);
            }
        }

        SortReadingOrder(_order);
        return top;
    }

    /// <summary>The shown <see cref="BrowseKeys"/> nearest round the focused control (the innermost that holds it), if any.</summary>
    private BrowseKeys? Browser()
    {
        BrowseKeys? best = null;
        if (Focused is null)
        {
            return null;
        }

        for (int i = 0; i < _browsers.Count; i++)
        {
            var k = _browsers[i];
            if (Focused.Owner.IsDescendantOf(k.Owner) && (best is null || k.Owner.Order > best.Owner.Order))
            {
                best = k;
            }
        }

        return best;
    }

    /// <summary>Keeps the focus on the screen as it changes: a new dialog, a closed one, a control gone or come.</summary>
    private void FollowScreen(Panel? top)
    {
        if (!ReferenceEquals(top, _scope))
        {
            var closing = _scope;
            _scope = top;
            if (closing is null)
            {
                _behind = Focused; // a dialog opens over the screen
            }

            Focused = top is null && _behind is not null && _order.Contains(_behind) ? _behind : StartPoint();
            if (top is null)
            {
                _behind = null;
            }

            _opened = _clock;
            return;
        }

        if (Focused is null || !_order.Contains(Focused))
        {
            Focused = StartPoint();
            _opened = _clock;
            return;
        }

        Widget? claim = null;
        for (int i = 0; i < _order.Count; i++)
        {
            var w = _order[i];
            if (w.FocusStart > (claim ?? Focused).FocusStart && !_before.Contains(w))
            {
                claim = w;
            }
        }

        if (claim is not null)
        {
            Focused = claim;
            _opened = _clock;
        }
    }

    private Widget? StartPoint()
    {
        Widget? best = null;
        for (int i = 0; i < _order.Count; i++)
        {
            if (best is null || _order[i].FocusStart > best.FocusStart)
            {
                best = _order[i];
            }
        }

        return best;
    }

    /// <summary>The direction of this frame: a fresh press at once, a held one after the delay and then at the repeat rate.</summary>
    private Direction Steer(InputState input, double realSeconds)
    {
        var pressed = Pressed(input);
        var held = Held(input);
        if (pressed != Direction.None || (held != Direction.None && held != _held))
        {
            _held = pressed != Direction.None ? pressed : held;
            _heldFor = 0;
            _nextRepeat = RepeatDelaySeconds;
            return _held;
        }

        if (held == Direction.None)
        {
            _held = Direction.None;
            return Direction.None;
        }

        _heldFor += realSeconds;
        if (_heldFor < _nextRepeat)
        {
            return Direction.None;
        }

        _nextRepeat += RepeatSeconds;
        return held;
    }

    private static Direction Pressed(InputState input)
    {
        if (input.GetKeyDown(Key.UpArrow) || input.GetButtonDown(ControllerButtons.DpadUp))
        {
            return Direction.Up;
        }

        if (input.GetKeyDown(Key.DownArrow) || input.GetButtonDown(ControllerButtons.DpadDown))
        {
            return Direction.Down;
        }

        if (input.GetKeyDown(Key.LeftArrow) || input.GetButtonDown(ControllerButtons.DpadLeft))
        {
            return Direction.Left;
        }

        return input.GetKeyDown(Key.RightArrow) || input.GetButtonDown(ControllerButtons.DpadRight) ? Direction.Right : Direction.None;
    }

    private static Direction Held(InputState input)
    {
        var (x, y) = input.LeftStick;
        if (input.GetKey(Key.UpArrow) || input.GetButton(ControllerButtons.DpadUp) || y <= -StickPush)
        {
            return Direction.Up;
        }

        if (input.GetKey(Key.DownArrow) || input.GetButton(ControllerButtons.DpadDown) || y >= StickPush)
        {
            return Direction.Down;
        }

        if (input.GetKey(Key.LeftArrow) || input.GetButton(ControllerButtons.DpadLeft) || x <= -StickPush)
        {
            return Direction.Left;
        }

        return input.GetKey(Key.RightArrow) || input.GetButton(ControllerButtons.DpadRight) || x >= StickPush ? Direction.Right : Direction.None;
    }

    /// <summary>Tab: the next control in reading order (Shift+Tab the one before), round the end.</summary>
    private void Step(int by)
    {
        if (_order.Count == 0)
        {
            return;
        }

        int at = Focused is null ? -1 : _order.IndexOf(Focused);
        if (at < 0)
        {
            Focused = _order[by > 0 ? 0 : _order.Count - 1];
            return;
        }

        Focused = _order[(at + by + _order.Count) % _order.Count];
    }

    /// <summary>
    /// An arrow: the nearest control whose centre lies that way past the focused control's middle, weighing a step
    /// across the way three times a step along it, so a column is followed before a diagonal. Left and Right keep to
    /// the focused control's row (controls beside it, overlapping its height); at the row's end the focus stays.
    /// </summary>
    private void Move(Direction way)
    {
        if (Focused is not { } from)
        {
            Focused = StartPoint();
            return;
        }

        var (fx, fy, fw, fh) = Box(from);
        float fcx = fx + (fw / 2), fcy = fy + (fh / 2);
        if (way is Direction.Up or Direction.Down)
        {
            Focused = NextRow(from, way == Direction.Down) ?? from;
            return;
        }

        Widget? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _order.Count; i++)
        {
            var w = _order[i];
            if (ReferenceEquals(w, from))
            {
                continue;
            }

            var (x, y, ww, hh) = Box(w);
            float dx = x + (ww / 2) - fcx, dy = y + (hh / 2) - fcy;
            float along, across;
            switch (way)
            {
                case Direction.Right when dx >= fw * 0.25f && y < fy + fh && y + hh > fy:
                    (along, across) = (dx, MathF.Abs(dy));
                    break;
                case Direction.Left when -dx >= fw * 0.25f && y < fy + fh && y + hh > fy:
                    (along, across) = (-dx, MathF.Abs(dy));
                    break;
                default:
                    continue;
            }

            float score = along + (3 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }

        if (best is not null)
        {
            Focused = best;
        }
    }

    /// <summary>
    /// Up or Down: the nearest row that way (the row of the control whose middle is nearest past the focused one's,
    /// holding every control whose middle lies within that one's height), and in it the control nearest across.
    /// </summary>
    private Widget? NextRow(Widget from, bool down)
    {
        var (fx, fy, fw, fh) = Box(from);
        float fcx = fx + (fw / 2), fcy = fy + (fh / 2);
        Widget? nearest = null;
        float nearestAlong = float.MaxValue;
        for (int i = 0; i < _order.Count; i++)
        {
            float along = (down ? 1 : -1) * (Middle(_order[i]) - fcy);
            if (!ReferenceEquals(_order[i], from) && along >= fh * 0.25f && along < nearestAlong)
            {
                nearestAlong = along;
                nearest = _order[i];
            }
        }

        if (nearest is null)
        {
            return null;
        }

        var (_, rowTop, _, rowHeight) = Box(nearest);
        Widget? best = null;
        float bestAcross = float.MaxValue;
        for (int i = 0; i < _order.Count; i++)
        {
            var w = _order[i];
            float middle = Middle(w);
            float along = (down ? 1 : -1) * (middle - fcy);
            if (ReferenceEquals(w, from) || along < fh * 0.25f || middle < rowTop || middle > rowTop + rowHeight)
            {
                continue;
            }

            float across = MathF.Abs(w.Rect.X + (w.Rect.Z / 2) - fcx);
            if (across < bestAcross)
            {
                bestAcross = across;
                best = w;
            }
        }

        return best ?? nearest;
    }

    /// <summary>Where the control is drawn, its edge pin included.</summary>
    private static (float X, float Y, float W, float H) Box(Widget w) =>
        (w.Rect.X, w.Rect.Y + (w.Pin == EdgePin.None ? 0 : w.PinShift), w.Rect.Z, w.Rect.W);

    /// <summary>
    /// Rows from the top, each from the left: controls are taken by their middle's height, and a row holds every control
    /// whose middle lies within the height of the row's first one. Sorted in place without allocating (a screen holds a
    /// few dozen controls at most).
    /// </summary>
    private static void SortReadingOrder(List<Widget> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var w = list[i];
            float key = Middle(w);
            int j = i - 1;
            while (j >= 0 && Middle(list[j]) > key)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = w;
        }

        int start = 0;
        while (start < list.Count)
        {
            var (_, top, _, height) = Box(list[start]);
            int end = start + 1;
            while (end < list.Count && Middle(list[end]) < top + height)
            {
                end++;
            }

            for (int i = start + 1; i < end; i++)
            {
                var w = list[i];
                int j = i - 1;
                while (j >= start && list[j].Rect.X > w.Rect.X)
                {
                    list[j + 1] = list[j];
                    j--;
                }

                list[j + 1] = w;
            }

            start = end;
        }
    }

    private static float Middle(Widget w)
    {
        var (_, y, _, h) = Box(w);
        return y + (h / 2);
    }
}
