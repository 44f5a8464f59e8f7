using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>The main menu's controller. This part holds the two process-wide values the menu hands to the race.</summary>
public partial class menuController : Component
{
    /// <summary>
    /// The race mode chosen in the menu ("QuickRace", "Tournament" or "One-To-One"); null until one is chosen in this
    /// run, which compares unequal to every mode. Kept in memory only, across scene loads.
    /// </summary>
    public static string? raceMode;

    /// <summary>Race-scene starts since the exit dialog last opened; the rating prompt is offered when it is odd.</summary>
    public static int isShowRating;

    /// <summary>Forgets both values, as a new run of the application would (for tests that simulate a restart).</summary>
    public static void ResetProcessValues()
    {
        raceMode = null;
        isShowRating = 0;
    }
}
