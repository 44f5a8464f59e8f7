using TapDerby.Platform;

namespace TapDerby.Tests.TestScenes;

/// <summary>
/// A player with no pointer: a keyboard, or a game controller alone. It moves the focus with the arrows or the d-pad
/// towards a control it wants (reading only where the focus is and where things are drawn, as a player's eyes would),
/// presses it with Return or A, goes back with Escape or B, and runs with Space or A. It never clicks.
/// </summary>
public sealed class KeysOnly
{
    private readonly GameHost _host;

    public KeysOnly(GameHost host, bool controller)
    {
        _host = host;
        Controller = controller;
        if (controller)
        {
            host.Input.ConnectController(0, "Test pad");
        }
    }

    public bool Controller { get; }

    public GameHost Host => _host;

    /// <summary>Moves the focus onto <paramref name="target"/>; fails the test when no way of arrows reaches it.</summary>
    public void Reach(string target)
    {
        Assert.True(_host.Find(target) is not null, $"{target} is not shown; shown controls: {string.Join(", ", _host.FocusOrder())}");
        ShowRing();
        for (int i = 0; i < 24 && _host.FocusedName != target; i++)
        {
            var from = _host.Focus.Focused;
            Assert.True(from is not null, $"nothing has the focus on the way to {target}");
            var to = _host.Get<Widget>(target);
            float fromMiddle = from!.Rect.Y + (from.Rect.W / 2), toMiddle = to.Rect.Y + (to.Rect.W / 2);
            bool sameRow = toMiddle >= from.Rect.Y && toMiddle <= from.Rect.Y + from.Rect.W;
            if (!sameRow)
            {
                Step(toMiddle > fromMiddle ? ControllerButtons.DpadDown : ControllerButtons.DpadUp, toMiddle > fromMiddle ? Key.DownArrow : Key.UpArrow);
            }
            else
            {
                bool right = to.Rect.X > from.Rect.X;
                Step(right ? ControllerButtons.DpadRight : ControllerButtons.DpadLeft, right ? Key.RightArrow : Key.LeftArrow);
            }
        }

        Assert.True(_host.FocusedName == target, $"the arrows never reached {target}; the focus is on {_host.FocusedName} of {string.Join(", ", _host.FocusOrder())}");
    }

    /// <summary>Reaches <paramref name="target"/> and presses it, after a pause long enough to be a fresh press.</summary>
    public void Press(string target)
    {
        Reach(target);
        Submit();
    }

    /// <summary>Return (or A) on whatever has the focus.</summary>
    public void Submit()
    {
        _host.RunSeconds(UiFocus.QuickPressSeconds + 0.05);
        if (Controller)
        {
            _host.Input.PressButton(0, ControllerButtons.FaceDown);
        }
        else
        {
            _host.PressKey(Key.Enter);
        }

        _host.StepFrame();
        _host.StepFrame();
    }

    /// <summary>The back key: Escape, or the controller's B.</summary>
    public void Back() => Press(ControllerButtons.FaceRight, Key.Escape);

    /// <summary>Pause and resume in a race: Escape, or the controller's Start.</summary>
    public void Pause() => Press(ControllerButtons.Start, Key.Escape);

    /// <summary>One running press: Space, or the controller's A.</summary>
    public void Run() => Press(ControllerButtons.FaceDown, Key.Space);

    /// <summary>Browse to the next item: Right, or the controller's right shoulder.</summary>
    public void BrowseOn() => Press(ControllerButtons.RightShoulder, Key.RightArrow);

    /// <summary>Browse to the item before: Left, or the controller's left shoulder.</summary>
    public void BrowseBack() => Press(ControllerButtons.LeftShoulder, Key.LeftArrow);

    private void ShowRing()
    {
        if (!_host.Focus.RingShown)
        {
            Step(ControllerButtons.DpadUp, Key.UpArrow); // the first direction only shows the ring
        }
    }

    private void Step(int button, Key key) => Press(button, key);

    private void Press(int button, Key key)
    {
        if (Controller)
        {
            _host.Input.PressButton(0, button);
        }
        else
        {
            _host.PressKey(key);
        }

        _host.StepFrame();
    }
}
