using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>The main menu's controller. This part holds the two values of the run the menu hands to the race.</summary>
public partial class menuController : Component
{
    /// <summary>
    /// The race mode chosen in the menu ("QuickRace", "Tournament" or "One-To-One"); null until one is chosen in this
    /// run. Shared by every menu of the run and kept across scene loads in the host's <see cref="RunValues"/>.
    /// </summary>
    public string? raceMode
    {
        get => RunValues.Of(Host).raceMode;
        set => RunValues.Of(Host).raceMode = value;
    }

    /// <summary>Race-scene starts since the exit dialog last opened; kept like <see cref="raceMode"/>.</summary>
    public int isShowRating
    {
        get => RunValues.Of(Host).isShowRating;
        set => RunValues.Of(Host).isShowRating = value;
    }
}
