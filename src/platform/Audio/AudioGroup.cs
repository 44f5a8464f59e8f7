namespace TapDerby.Platform;

/// <summary>The mix group a source belongs to: each group has its own level, which the player's volumes set.</summary>
public enum AudioGroup
{
    /// <summary>Clicks, gates, the siren, the outcome sounds, footfalls and the crowd.</summary>
    Effects,

    /// <summary>The menu tunes and the race music.</summary>
    Music,

    /// <summary>The animals' calls, mixed so a chorus of them stays about as loud as one.</summary>
    Voices,
}
