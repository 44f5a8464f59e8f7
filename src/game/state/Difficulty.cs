using TapDerby.Platform;

namespace TapDerby.Game.State;

/// <summary>
/// How hard the rivals run, saved under "Difficulty": 0 "Normal" (the rivals' speeds of the race-start rule, and the
/// default), 1 "Hard" and 2 "Expert", which raise every rival's speed by <see cref="Data.Catalogue.RivalSpeedRaise"/>.
/// </summary>
/// <remarks>
/// A value the game never writes (a hand-edited save) reads as "Normal", so a damaged key never makes races harder
/// than the player chose.
/// </remarks>
public static class Difficulty
{
    public const string Key = "Difficulty";

    public const int Normal = 0;
    public const int Hard = 1;
    public const int Expert = 2;

    /// <summary>The names shown for the levels, "Normal" first.</summary>
    public static readonly string[] Names = { "Normal", "Hard", "Expert" };

    /// <summary>The saved level, or <see cref="Normal"/> for a value outside the levels.</summary>
    public static int Of(SavedSettings s)
    {
        int d = s.GetInt(Key);
        return d >= Normal && d <= Expert ? d : Normal;
    }

    /// <summary>Saves the level; a value outside the levels saves "Normal".</summary>
    public static void Set(SavedSettings s, int level) => s.SetInt(Key, level >= Normal && level <= Expert ? level : Normal);

    /// <summary>The name shown for the saved level.</summary>
    public static string NameOf(SavedSettings s) => Names[Of(s)];
}
