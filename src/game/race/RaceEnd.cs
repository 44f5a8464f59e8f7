namespace TapDerby.Game.Race;

/// <summary>How a race was decided; told once, at the moment the outcome is settled.</summary>
public enum RaceEnd
{
    /// <summary>The lap target was reached with a good enough place.</summary>
    Won,

    /// <summary>The race clock ran out first.</summary>
    TimeOver,

    /// <summary>A tournament place too low for the stage: the player's own, or as many rivals in as leaves none good enough.</summary>
    PlaceTooLow,

    /// <summary>Every opponent ran the lap target before the player.</summary>
    RivalsFirst,
}
