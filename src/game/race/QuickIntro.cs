using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// The race's intro with "Short start" on: the skip button shows from the first frame, a click anywhere skips as the
/// button does (Return, Space and A press the focused button), the animals walk in at once and fast enough to stand in
/// their stalls within 3 s, the back gate opens for them at once, the count of 3, 2, 1 goes at a quicker beat (GO
/// comes within 4 s of the store's "Start race" for a player who clicks at once), and Escape pauses the intro as it
/// pauses the race.
/// With the option off this component does nothing at all, so the intro keeps its own timeline to the frame.
/// </summary>
/// <remarks>
/// It steps ahead of the race manager on the same object, so the gate's and the walk-in's times are set before the
/// manager and the walk-in cue start their routines.
/// </remarks>
public sealed class QuickIntro : Component
{
    /// <summary>Seconds after the first frame the walk-in begins, and its speed, with the option on.</summary>
    public const float WalkInAt = 0.3f;

    public const float WalkInSpeed = 11f;

    /// <summary>The back gate, with the option on: open from the first frame, closing behind the arrived animals.</summary>
    public const float BackGateOpensAt = 0f, BackGateOpenSeconds = 3f, BackGateClosingSeconds = 2.5f;

    /// <summary>Seconds each count stands with the option on.</summary>
    public const float CountBeat = 0.6f;

    public gameManager? Manager;
    public IWalkIn? Cue;

    private bool _on;
    private bool _skipShown;
    private bool _touching;

    public override void Start()
    {
        _on = ShortStart.IsOn(Settings);
        if (!_on || Manager is null)
        {
            _on = false;
            return;
        }

        Manager.BackGateOpensAt = BackGateOpensAt;
        Manager.BackGateOpenSeconds = BackGateOpenSeconds;
        Manager.BackGateClosingSeconds = BackGateClosingSeconds;
        Manager.CountBeat = CountBeat;
        if (Cue is not null)
        {
            Cue.At = WalkInAt;
            Cue.Speed = WalkInSpeed;
        }
    }

    public override void Update()
    {
        if (!_on || Manager is not { } gm)
        {
            return;
        }

        // A touch counts when it comes down, so a finger still resting from the store's start is not a skip.
        bool touchWentDown = Input.touchCount > 0 && !_touching;
        _touching = Input.touchCount > 0;
        if (gm.gameStart || gm.isSkipped)
        {
            return;
        }

        if (!_skipShown)
        {
            // The manager's intro hid it in its first step, which ran in this same first frame.
            _skipShown = true;
            gm.SkipButton?.SetActive(true);
            return;
        }

        if (gm.isPause)
        {
            return;
        }

        if (BackKey.WhileRunning(Input))
        {
            gm.PauseIntro();
        }
        else if (touchWentDown)
        {
            gm.SkipAnimation();
        }
    }
}
