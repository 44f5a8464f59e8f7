namespace TapDerby.Platform;

/// <summary>The keys the game reads.</summary>
/// <remarks>Enter stands for Return and the keypad's Enter alike; Shift for either shift key.</remarks>
public enum Key
{
    UpArrow,
    Escape,
    F12,
    Space,
    Enter,
    DownArrow,
    LeftArrow,
    RightArrow,
    Tab,
    Shift,
    C,
}

/// <summary>
/// Input of the current frame: touches on the screen, keys that went down this frame, connected game controllers with
/// their buttons and left sticks, and whether the game's window has the player's attention.
/// </summary>
/// <remarks>The host feeds it before each frame; "went down" holds for exactly one frame per press.</remarks>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int MaxControllers = 4;
    private const int ButtonCount = 16;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly string?[] _controllers = new string?[MaxControllers];

    // Controller buttons, slot by slot (index slot * ButtonCount + button). Most frames no button went down, and then
    // the frame's "went down" states are left as they are instead of being copied over again.
    private readonly bool[] _buttonHeld = new bool[MaxControllers * ButtonCount];
    private readonly bool[] _buttonDown = new bool[MaxControllers * ButtonCount];
    private readonly bool[] _pendingButtonDown = new bool[MaxControllers * ButtonCount];
    private bool _anyButtonDown;
    private bool _anyPendingButtonDown;
    private readonly List<string> _controllerNames = new();
    private readonly float[] _sticks = new float[MaxControllers * 2];
    private int _pendingTouches;
    private bool _windowFocused = true;
    private bool _pendingWindowFocused = true;

    /// <summary>Touches on the screen this frame (a held left mouse button counts as one).</summary>
    public int touchCount { get; private set; }

    /// <summary>True in the frame in which <paramref name="key"/> went down.</summary>
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>True in the frame in which button <paramref name="button"/> of any connected controller went down.</summary>
    public bool GetButtonDown(int button)
    {
        if (button < 0 || button >= ButtonCount)
        {
            return false;
        }

        for (int c = 0; c < MaxControllers; c++)
        {
            if (_buttonDown[(c * ButtonCount) + button])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True while button <paramref name="button"/> of any connected controller is held.</summary>
    public bool GetButton(int button)
    {
        if (button < 0 || button >= ButtonCount)
        {
            return false;
        }

        for (int c = 0; c < MaxControllers; c++)
        {
            if (_buttonHeld[(c * ButtonCount) + button])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The left stick of the first connected controller that is pushed at all: x to the right and y downwards, each
    /// -1..1 (zero when no stick is pushed).
    /// </summary>
    public (float X, float Y) LeftStick
    {
        get
        {
            for (int c = 0; c < MaxControllers; c++)
            {
                float x = _sticks[c * 2], y = _sticks[(c * 2) + 1];
                if (x != 0 || y != 0)
                {
                    return (x, y);
                }
            }

            return (0, 0);
        }
    }

    /// <summary>The game's window has the player's attention: shown and focused (always true headless unless a test says otherwise).</summary>
    public bool WindowFocused => _windowFocused;

    /// <summary>True in the frame in which the window was minimised or lost the focus.</summary>
    public bool WindowWentAway { get; private set; }

    /// <summary>True in the frame in which the window came back (shown and focused again).</summary>
    public bool WindowCameBack { get; private set; }

    /// <summary>Names of the connected game controllers (empty when none). The list is reused; do not keep it.</summary>
    public IReadOnlyList<string> GetJoystickNames() => _controllerNames;

    // Feeding side (the host, the desktop window, the tests).

    /// <summary>Sets the number of touches for the coming frames.</summary>
    public void SetTouches(int count) => _pendingTouches = Math.Max(0, count);

    /// <summary>Reports a key press (it goes down in the next frame) or release.</summary>
    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        if (held && !_held[k])
        {
            _pendingDown[k] = true;
        }

        _held[k] = held;
    }

    /// <summary>A press and release that lands in the next frame.</summary>
    public void PressKey(Key key)
    {
        _pendingDown[(int)key] = true;
    }

    public void ConnectController(int slot, string name)
    {
        _controllers[slot] = name;
        RebuildNames();
    }

    public void DisconnectController(int slot)
    {
        _controllers[slot] = null;
        for (int b = 0; b < ButtonCount; b++)
        {
            _buttonHeld[(slot * ButtonCount) + b] = false;
        }

        _sticks[slot * 2] = 0;
        _sticks[(slot * 2) + 1] = 0;
        RebuildNames();
    }

    public void SetButton(int slot, int button, bool held)
    {
        if (button < 0 || button >= ButtonCount || _controllers[slot] is null)
        {
            return;
        }

        int i = (slot * ButtonCount) + button;
        if (held && !_buttonHeld[i])
        {
            _pendingButtonDown[i] = true;
            _anyPendingButtonDown = true;
        }

        _buttonHeld[i] = held;
    }

    public void PressButton(int slot, int button)
    {
        if (button >= 0 && button < ButtonCount && _controllers[slot] is not null)
        {
            _pendingButtonDown[(slot * ButtonCount) + button] = true;
            _anyPendingButtonDown = true;
        }
    }

    /// <summary>
    /// Where the left stick of the controller in <paramref name="slot"/> points (x right, y down, each -1..1); small
    /// pushes inside the stick's rest are read as none.
    /// </summary>
    public void SetLeftStick(int slot, float x, float y)
    {
        if (_controllers[slot] is null)
        {
            return;
        }

        const float Rest = 0.2f;
        _sticks[slot * 2] = MathF.Abs(x) < Rest || float.IsNaN(x) ? 0 : Math.Clamp(x, -1, 1);
        _sticks[(slot * 2) + 1] = MathF.Abs(y) < Rest || float.IsNaN(y) ? 0 : Math.Clamp(y, -1, 1);
    }

    /// <summary>Whether the window is shown and focused; a change is seen from the next frame on.</summary>
    public void SetWindowFocused(bool focused) => _pendingWindowFocused = focused;

    private void RebuildNames()
    {
        _controllerNames.Clear();
        foreach (var n in _controllers)
        {
            if (n is not null)
            {
                _controllerNames.Add(n);
            }
        }
    }

    /// <summary>Moves the fed input into the frame that starts now.</summary>
    internal void BeginFrame()
    {
        touchCount = _pendingTouches;
        WindowWentAway = _windowFocused && !_pendingWindowFocused;
        WindowCameBack = !_windowFocused && _pendingWindowFocused;
        _windowFocused = _pendingWindowFocused;
        for (int k = 0; k < KeyCount; k++)
        {
            _down[k] = _pendingDown[k];
            _pendingDown[k] = false;
        }

        if (_anyPendingButtonDown || _anyButtonDown)
        {
            Array.Copy(_pendingButtonDown, _buttonDown, _buttonDown.Length);
            Array.Clear(_pendingButtonDown);
            _anyButtonDown = _anyPendingButtonDown;
            _anyPendingButtonDown = false;
        }
    }
}
