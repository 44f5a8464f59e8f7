using TapDerby.Game.Race;
using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// Lets the animals walk in once the starting box's back gate has begun to open, so they pass under the open gate
/// rather than through the closed one.
/// </summary>
public sealed class WalkInCue : Component, IWalkIn
{
    /// <inheritdoc/>
    public float At { get; set; } = 3.3f;

    /// <inheritdoc/>
    public float Speed { get; set; } = moveToPoint.WalkSpeed;

    // The race scene holds dozens of walkers; gathered at the cue into a new list, its growth was over a kilobyte of
    // garbage in a race frame. The list is filled once in the scene's first frame, to take its size there, and emptied.
    private readonly List<moveToPoint> _walkers = new();

    public override void Start()
    {
        Scene.FindComponents(_walkers);
        _walkers.Clear();
        StartCoroutine(Cue());
    }

    private IEnumerator<Wait> Cue()
    {
        yield return Wait.Seconds(At);

        // Gathered again at the cue, so the walkers are those of this moment.
        Scene.FindComponents(_walkers);
        foreach (var w in _walkers)
        {
            w.Speed = Speed;
            w.enabled = true;
        }

        _walkers.Clear();
    }
}
