using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Escape on the pause panel, once the race stands paused, presses Resume, as desktop players expect. Everywhere else in
/// the race the back key keeps its own job: it pauses at once, running or decided.
/// </summary>
/// <remarks>
/// One press must do one thing. The race manager pauses on Escape whenever the race is not paused yet, so whether this
/// press finds the race already paused is read before the manager steps (this component steps ahead of it in the
/// frame), and Resume is pressed after every component has stepped (from a routine that wakes each frame): a press that
/// has just paused the race never resumes it, and a resumed race is not paused again by the same press.
/// </remarks>
public sealed class EscapeResume : Component
{
    public gameManager? Manager;

    /// <summary>The pause panel's Resume button, pressed as a click would (so nothing over the panel is bypassed).</summary>
    public string ResumeButton = "PauseResume";

    private bool _pausedBeforeThisFrame;

    public override void Start() => StartCoroutine(ResumeAfterTheFrame());

    public override void Update() => _pausedBeforeThisFrame = Manager is { isPause: true };

    private IEnumerator<Wait> ResumeAfterTheFrame()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            if (_pausedBeforeThisFrame && BackKey.WhilePaused(Input) && Manager is { isPause: true })
            {
                Host.Click(ResumeButton);
            }
        }
    }
}
