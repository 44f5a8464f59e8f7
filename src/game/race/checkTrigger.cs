using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>A checkpoint: the finish line it arms stays switched off until a runner has passed here.</summary>
public sealed class checkTrigger : Component
{
    public SceneObject? FinalTrigger;

    public override void Start() => FinalTrigger?.SetActive(false);

    public override void OnTriggerEnter(Collider other)
    {
        FinalTrigger?.SetActive(true);
        Log("Entered");
    }
}
