using TapDerby.Platform;

namespace TapDerby.Game.State;

/// <summary>
/// The "Short start" option, saved under "Short Start" (1 on; anything else, and a fresh install, off): a race's intro
/// that can be skipped from its first frame, with a quicker walk-in. Off, the race starts as it always has.
/// </summary>
public static class ShortStart
{
    public const string Key = "Short Start";

    public static bool IsOn(SavedSettings s) => s.GetInt(Key) == 1;

    public static void Set(SavedSettings s, bool on) => s.SetInt(Key, on ? 1 : 0);
}
