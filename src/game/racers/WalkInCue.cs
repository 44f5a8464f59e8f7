using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// Lets the animals walk in once the starting box's back gate has begun to open, so they pass under the open gate
/// rather than through the closed one.
/// </summary>
public sealed class WalkInCue : Component
{
    /// <summary>Seconds of game time after the scene's first frame.</summary>
    public float At = 3.3f;

    public override void Start() => StartCoroutine(Cue());

    private IEnumerator<Wait> Cue()
    {
        yield return Wait.Seconds(At);
        var walkers = new List<moveToPoint>();
        Scene.FindComponents(walkers);
        foreach (var w in walkers)
        {
            w.enabled = true;
        }
    }
}
