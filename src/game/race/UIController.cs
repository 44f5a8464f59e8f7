using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>The race interface's component: it only makes sure a freshly loaded race runs at normal speed.</summary>
public sealed class UIController : Component
{
    public bool isPause;
    public AudioSource? ClickSound;
    public gameManager? Manager;

    public override void Awake() => Time.timeScale = 1f;
}
