namespace TapDerby.Game.Race;

/// <summary>
/// When the animals walk into the starting box and how fast: the race's intro may hurry them, and the runners' cue
/// carries it out, so the race need not know the runners.
/// </summary>
public interface IWalkIn
{
    /// <summary>Seconds of game time after the scene's first frame.</summary>
    float At { get; set; }

    /// <summary>The walkers' speed, in distance units per second of game time.</summary>
    float Speed { get; set; }
}
