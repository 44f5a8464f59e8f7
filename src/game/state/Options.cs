using TapDerby.Platform;

namespace TapDerby.Game.State;

/// <summary>
/// The player's options, saved beside the progress under keys of their own: "Music Volume" and "Effects Volume"
/// (0 to 100, in steps of <see cref="VolumeStep"/>; 100 until set), "Full Screen" (1 full screen, 0 a window) and
/// "Frame Cap" (0 match the display, 60, 120, or -1 unlimited). The volumes reach the sound through the engine's mix
/// groups (<see cref="AudioSystem.SetVolume"/>); the window reads the other two.
/// </summary>
/// <remarks>
/// A value the game never writes (a hand-edited save) reads as the default, and the options outlive a reset of the
/// progress: they are the player's machine's, not the player's race record.
/// </remarks>
public static class Options
{
    public const string MusicVolumeKey = "Music Volume";
    public const string EffectsVolumeKey = "Effects Volume";
    public const string FullScreenKey = "Full Screen";
    public const string FrameCapKey = "Frame Cap";

    public const int VolumeStep = 10;

    public const int MatchDisplay = 0;
    public const int Unlimited = -1;

    /// <summary>The frame caps offered, in the order the options screen steps through them.</summary>
    public static readonly int[] FrameCaps = { MatchDisplay, 60, 120, Unlimited };

    private static readonly string[] OwnKeys = { MusicVolumeKey, EffectsVolumeKey, FullScreenKey, FrameCapKey, Difficulty.Key, ShortStart.Key, GhostOption.Key };

    /// <summary>Whether <paramref name="key"/> is one of the options (kept when the progress is reset).</summary>
    public static bool IsOption(string key) => Array.IndexOf(OwnKeys, key) >= 0;

    public static int MusicVolume(SavedSettings s) => Volume(s, MusicVolumeKey);

    public static int EffectsVolume(SavedSettings s) => Volume(s, EffectsVolumeKey);

    /// <summary>The saved volume under <paramref name="key"/>, 0 to 100 (100 until set).</summary>
    public static int Volume(SavedSettings s, string key) => s.HasInt(key) ? Math.Clamp(s.GetInt(key), 0, 100) : 100;

    /// <summary>The volume <paramref name="steps"/> of <see cref="VolumeStep"/> away from the saved one, within 0 to 100.</summary>
    public static int SteppedVolume(SavedSettings s, string key, int steps) =>
        Math.Clamp(((Volume(s, key) + (VolumeStep / 2)) / VolumeStep * VolumeStep) + (steps * VolumeStep), 0, 100);

    public static bool FullScreen(SavedSettings s) => s.GetInt(FullScreenKey) == 1;

    public static void SetFullScreen(SavedSettings s, bool on) => s.SetInt(FullScreenKey, on ? 1 : 0);

    /// <summary>The saved frame cap, or <see cref="MatchDisplay"/> for a value not offered.</summary>
    public static int FrameCap(SavedSettings s)
    {
        int cap = s.GetInt(FrameCapKey);
        return Array.IndexOf(FrameCaps, cap) >= 0 ? cap : MatchDisplay;
    }

    /// <summary>Steps the frame cap through <see cref="FrameCaps"/>, round the end.</summary>
    public static void StepFrameCap(SavedSettings s, int steps)
    {
        int at = Array.IndexOf(FrameCaps, FrameCap(s));
        s.SetInt(FrameCapKey, FrameCaps[(((at + steps) % FrameCaps.Length) + FrameCaps.Length) % FrameCaps.Length]);
    }

    /// <summary>How a frame cap reads on the options screen.</summary>
    public static string FrameCapName(int cap) => cap switch
    {
        MatchDisplay => "Match display",
        Unlimited => "Unlimited",
        _ => cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps",
    };

    /// <summary>
    /// Gives the saved volumes to the sound's mix groups (at every scene's start, and when the player changes one): the
    /// music volume to the music, the effects volume to the effects and to the animals' calls.
    /// </summary>
    public static void ApplyVolumes(GameHost host)
    {
        float effects = EffectsVolume(host.Settings) / 100f;
        host.Audio.SetVolume(AudioGroup.Music, MusicVolume(host.Settings) / 100f);
        host.Audio.SetVolume(AudioGroup.Effects, effects);
        host.Audio.SetVolume(AudioGroup.Voices, effects);
    }
}
