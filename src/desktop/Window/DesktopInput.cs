using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.Interface;
using TapDerby.Desktop.Native;
using TapDerby.Platform;

namespace TapDerby.Desktop.Window;

/// <summary>
/// Turns the mouse, keyboard, touch points and game controllers into the engine's input, and routes clicks to the UI:
/// a button or toggle fires when the left button is released over the same widget it went down on.
/// </summary>
internal sealed class DesktopInput
{
    private const int MaxPads = 4;

    // Engine button numbers: the four face buttons first, then the rest in raylib's order.
    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown,
        GamepadButton.RightFaceRight,
        GamepadButton.RightFaceLeft,
        GamepadButton.RightFaceUp,
        GamepadButton.LeftFaceUp,
        GamepadButton.LeftFaceRight,
        GamepadButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft,
        GamepadButton.LeftTrigger1,
        GamepadButton.LeftTrigger2,
        GamepadButton.RightTrigger1,
        GamepadButton.RightTrigger2,
        GamepadButton.MiddleLeft,
        GamepadButton.Middle,
        GamepadButton.MiddleRight,
        GamepadButton.LeftThumb,
    };

    /// <summary>The most key presses one frame keeps (raylib's own queue holds 16).</summary>
    private const int MaxPressesPerFrame = 16;

    /// <summary>The most button edges one frame routes; more within one frame are not a player's clicks.</summary>
    private const int MaxEdgesPerFrame = 4;

    private readonly bool[] _padConnected = new bool[MaxPads];
    private readonly ClickRouter _router = new();
    private readonly KeyboardKey[] _pressed = new KeyboardKey[MaxPressesPerFrame];
    private Frame _frame;
    private bool _buttonWasDown;
    private Vector2? _lastMouse;

    /// <summary>
    /// What the window saw of the mouse and keys since the last frame: raylib's view of the frame's end, plus the
    /// presses it would not show (a button or key pressed and released again within the frame).
    /// </summary>
    public struct Frame
    {
        /// <summary>The pointer in window pixels.</summary>
        public Vector2 Mouse;

        /// <summary>The left button is held at the frame's end.</summary>
        public bool ButtonDown;

        /// <summary>Left button presses and releases since the last frame, in either order.</summary>
        public int ButtonPresses, ButtonReleases;

        /// <summary>Touch points (raylib on the desktop reports none).</summary>
        public int Touches;

        public bool UpHeld, EscapeHeld, F12Held, SpaceHeld, EnterHeld, AltHeld;

        /// <summary>The other arrows, Tab and either Shift key are held (the interface's focus keys).</summary>
        public bool DownHeld, LeftHeld, RightHeld, TabHeld, ShiftHeld;

        /// <summary>Keys that went down since the last frame, in order (<see cref="PressedCount"/> of them in the array).</summary>
        public KeyboardKey[]? Pressed;

        public int PressedCount;
    }

    /// <summary>How the pointer touches the UI this frame, for hover and pressed looks.</summary>
    public PointerLook Look => new(_router.Hovered, _router.Pressed);

    /// <summary>The pointer on the canvas this frame.</summary>
    public Vector2 CanvasPointer { get; private set; }

    /// <summary>The left button came up at least once since the last frame.</summary>
    public bool ButtonReleased => _frame.ButtonReleases > 0;

    /// <summary>The left button is held.</summary>
    public bool ButtonDown => _frame.ButtonDown;

    /// <summary>Alt is held.</summary>
    public bool AltHeld => _frame.AltHeld;

    /// <summary>Whether <paramref name="key"/> went down since the last frame, however briefly it was held.</summary>
    public bool WentDown(KeyboardKey key)
    {
        for (int i = 0; i < _frame.PressedCount; i++)
        {
            if (_frame.Pressed![i] == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads this frame's mouse and keys from raylib (once a frame, before anything asks about them).</summary>
    public void Read()
    {
        int count = 0;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (count < _pressed.Length)
            {
                _pressed[count++] = (KeyboardKey)key;
            }
        }

        var frame = new Frame
        {
            Mouse = Raylib.GetMousePosition(),
            ButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            Touches = Raylib.GetTouchPointCount(),
            UpHeld = Raylib.IsKeyDown(KeyboardKey.Up),
            EscapeHeld = Raylib.IsKeyDown(KeyboardKey.Escape),
            F12Held = Raylib.IsKeyDown(KeyboardKey.F12),
            SpaceHeld = Raylib.IsKeyDown(KeyboardKey.Space),
            EnterHeld = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
            AltHeld = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
            DownHeld = Raylib.IsKeyDown(KeyboardKey.Down),
            LeftHeld = Raylib.IsKeyDown(KeyboardKey.Left),
            RightHeld = Raylib.IsKeyDown(KeyboardKey.Right),
            TabHeld = Raylib.IsKeyDown(KeyboardKey.Tab),
            ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Pressed = _pressed,
            PressedCount = count,
        };
        if (MouseButtonHook.Installed)
        {
            (frame.ButtonPresses, frame.ButtonReleases) = MouseButtonHook.Take();
        }
        else
        {
            frame.ButtonPresses = Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
            frame.ButtonReleases = Raylib.IsMouseButtonReleased(MouseButton.Left) ? 1 : 0;
        }

        Use(frame);
    }

    /// <summary>Takes <paramref name="frame"/> as this frame's mouse and keys (the tests' way in; <see cref="Read"/> comes here too).</summary>
    public void Use(Frame frame)
    {
        frame.PressedCount = Math.Clamp(frame.PressedCount, 0, frame.Pressed?.Length ?? 0);
        _frame = frame;
    }

    /// <summary>
    /// Feeds this frame's input to the host. With <paramref name="heldBack"/> (an ad covers the game) nothing reaches it
    /// but the clicks on the host's overlay.
    /// A button press seen since the last frame is a touch in this frame even when the button is already up again, so
    /// every click is at least one tap frame; the same goes for the keys.
    /// </summary>
    public void Feed(GameHost host, CanvasLayout layout, bool heldBack)
    {
        var input = host.Input;
        CanvasPointer = layout.ToCanvas(_frame.Mouse);

        // A pointer on the move means mouse play again: the keys' focus ring goes until the next key.
        if (_lastMouse is { } last && Vector2.DistanceSquared(last, _frame.Mouse) > 1f)
        {
            host.Focus.HideRing();
        }

        _lastMouse = _frame.Mouse;
        if (heldBack)
        {
            // Keys and clicks made over the ad are the ad's: the clicks go to the overlay's widgets only.
            input.SetTouches(0);
            SetKeys(input, default);
            RouteClicks(host, overlayOnly: true);
            return;
        }

        for (int i = 0; i < _frame.PressedCount; i++)
        {
            switch (_frame.Pressed![i])
            {
                case KeyboardKey.Up:
                    input.PressKey(Key.UpArrow);
                    break;
                case KeyboardKey.Escape:
                    input.PressKey(Key.Escape);
                    break;
                case KeyboardKey.F12:
                    input.PressKey(Key.F12);
                    break;
                case KeyboardKey.Space:
                    input.PressKey(Key.Space);
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when !_frame.AltHeld:
                    input.PressKey(Key.Enter);
                    break;
                case KeyboardKey.Down:
                    input.PressKey(Key.DownArrow);
                    break;
                case KeyboardKey.Left:
                    input.PressKey(Key.LeftArrow);
                    break;
                case KeyboardKey.Right:
                    input.PressKey(Key.RightArrow);
                    break;
                case KeyboardKey.Tab:
                    input.PressKey(Key.Tab);
                    break;
                case KeyboardKey.C:
                    input.PressKey(Key.C);
                    break;
            }
        }

        bool touching = _frame.ButtonDown || _frame.ButtonPresses > 0;
        input.SetTouches(Math.Max(_frame.Touches, touching ? 1 : 0));
        SetKeys(input, _frame);

        RouteClicks(host, overlayOnly: false);
    }

    /// <summary>The held keys of <paramref name="frame"/> (none for a default frame).</summary>
    private static void SetKeys(InputState input, in Frame frame)
    {
        input.SetKey(Key.UpArrow, frame.UpHeld);
        input.SetKey(Key.Escape, frame.EscapeHeld);
        input.SetKey(Key.F12, frame.F12Held);
        input.SetKey(Key.Space, frame.SpaceHeld);
        input.SetKey(Key.Enter, !frame.AltHeld && frame.EnterHeld);
        input.SetKey(Key.DownArrow, frame.DownHeld);
        input.SetKey(Key.LeftArrow, frame.LeftHeld);
        input.SetKey(Key.RightArrow, frame.RightHeld);
        input.SetKey(Key.Tab, frame.TabHeld);
        input.SetKey(Key.Shift, frame.ShiftHeld);
    }

    /// <summary>
    /// Each edge of the button since the last frame goes to the router in the order it must have happened (the button
    /// alternates, starting from how it was), so a press and release within one frame still clicks.
    /// </summary>
    private void RouteClicks(GameHost host, bool overlayOnly)
    {
        int presses = _frame.ButtonPresses, releases = _frame.ButtonReleases;
        bool down = _buttonWasDown;
        int edges = 0;
        while ((presses > 0 || releases > 0) && edges < MaxEdgesPerFrame)
        {
            if (!down && presses > 0)
            {
                presses--;
                down = true;
                _router.Update(host, CanvasPointer, wentDown: true, wentUp: false, overlayOnly);
            }
            else if (down && releases > 0)
            {
                releases--;
                down = false;
                _router.Update(host, CanvasPointer, wentDown: false, wentUp: true, overlayOnly);
            }
            else
            {
                break; // the counts disagree with the state (a press seen before the window had focus): go by the state
            }

            edges++;
        }

        if (edges == 0)
        {
            _router.Update(host, CanvasPointer, wentDown: false, wentUp: false, overlayOnly);
        }

        _buttonWasDown = _frame.ButtonDown;
    }

    /// <summary>Whether engine button <paramref name="button"/> (<see cref="ControllerButtons"/>) went down this frame on any connected controller.</summary>
    public static bool PadWentDown(int button)
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonPressed(pad, PadButtons[button]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Connects and disconnects game controllers and feeds their buttons (held back while an ad shows).</summary>
    public void FeedControllers(GameHost host, bool heldBack) => PollControllers(host.Input, heldBack);

    private void PollControllers(InputState input, bool heldBack)
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            bool available = Raylib.IsGamepadAvailable(pad);
            if (available != _padConnected[pad])
            {
                _padConnected[pad] = available;
                if (available)
                {
                    input.ConnectController(pad, Raylib.GetGamepadName_(pad) ?? "Game controller");
                }
                else
                {
                    input.DisconnectController(pad);
                }
            }

            if (!available)
            {
                continue;
            }

            for (int b = 0; b < PadButtons.Length; b++)
            {
                input.SetButton(pad, b, !heldBack && Raylib.IsGamepadButtonDown(pad, PadButtons[b]));
            }

            input.SetLeftStick(pad, heldBack ? 0 : Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), heldBack ? 0 : Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
    }
}
