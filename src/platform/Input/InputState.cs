namespace TapDerby.Platform;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    UpArrow,
    Escape,
    F12,
    Space,
    Enter,
}

/// <summary>
/// Input of the current frame: touches on the screen, keys that went down this frame, and connected game controllers.
/// </summary>
/// <remarks>The host feeds it before each frame; "went down" holds for exactly one frame per press.</remarks>
public sealed class InputState
{
    private const int KeyCount = 5;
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
    private int _pendingTouches;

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
