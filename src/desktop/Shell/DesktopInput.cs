using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.UI;
using TapDerby.Platform;

namespace TapDerby.Desktop.Shell;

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

    private readonly bool[] _padConnected = new bool[MaxPads];
    private readonly ClickRouter _router = new();

    /// <summary>How the pointer touches the UI this frame, for hover and pressed looks.</summary>
    public PointerLook Look => new(_router.Hovered, _router.Pressed);

    /// <summary>The pointer on the canvas this frame.</summary>
    public Vector2 CanvasPointer { get; private set; }

    /// <summary>Feeds this frame's input to the host. With <paramref name="heldBack"/> (an ad covers the game) nothing reaches it.</summary>
    public void Feed(GameHost host, CanvasLayout layout, bool heldBack, bool altHeld)
    {
        var input = host.Input;
        PollControllers(input, heldBack);
        CanvasPointer = layout.ToCanvas(Raylib.GetMousePosition());
        if (heldBack)
        {
            input.SetTouches(0);
            SetKeys(input, false, false, false, false, false);
            _router.Reset();
            while (Raylib.GetKeyPressed() != 0)
            {
                // Keys pressed over the ad are the ad's.
            }

            return;
        }

        // A key tapped within one frame is down and up again before the frame looks; raylib's press queue still has it.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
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
                case KeyboardKey.Enter or KeyboardKey.KpEnter when !altHeld:
                    input.PressKey(Key.Enter);
                    break;
            }
        }

        int touches = Raylib.GetTouchPointCount();
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetTouches(Math.Max(touches, mouse ? 1 : 0));
        SetKeys(
            input,
            Raylib.IsKeyDown(KeyboardKey.Up),
            Raylib.IsKeyDown(KeyboardKey.Escape),
            Raylib.IsKeyDown(KeyboardKey.F12),
            Raylib.IsKeyDown(KeyboardKey.Space),
            !altHeld && (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter)));

        RouteClicks(host.Scene);
    }

    private static void SetKeys(InputState input, bool up, bool escape, bool f12, bool space, bool enter)
    {
        input.SetKey(Key.UpArrow, up);
        input.SetKey(Key.Escape, escape);
        input.SetKey(Key.F12, f12);
        input.SetKey(Key.Space, space);
        input.SetKey(Key.Enter, enter);
    }

    private void RouteClicks(Scene? scene)
    {
        _router.Update(scene, CanvasPointer, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
    }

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
        }
    }
}
