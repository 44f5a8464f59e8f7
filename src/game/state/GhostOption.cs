using TapDerby.Platform;

namespace TapDerby.Game.State;

/// <summary>
/// The ghost switch, saved under "Ghost Off" (1: no ghost; anything else, and a fresh install: the ghost of your best
/// run races with you).
/// </summary>
public static class GhostOption
{
    public const string Key = "Ghost Off";

    public static bool IsOn(SavedSettings s) => s.GetInt(Key) != 1;

    public static void Set(SavedSettings s, bool on) => s.SetInt(Key, on ? 0 : 1);
}
