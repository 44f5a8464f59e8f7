namespace TapDerby.Desktop.Audio.Mix;

/// <summary>The levels of the game's mix, measured against the loudness each group aims at.</summary>
internal static class MixLevels
{
    /// <summary>Effects, music and calls at full volume.</summary>
    public const float Effects = 1f;
    public const float Music = 0.79f;
    public const float Voices = 0.56f;

    /// <summary>How long a quit waits, after the fade has been rendered, for the device to play what it holds.</summary>
    public const int DrainMilliseconds = 120;

    public static Mixer NewMixer() => new(Effects, Music, Voices);
}
