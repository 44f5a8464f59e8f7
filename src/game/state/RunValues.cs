using TapDerby.Platform;

namespace TapDerby.Game.State;

/// <summary>
/// The two values the menu hands to the race that are kept in memory only: they last until the application ends and
/// survive scene loads, and every run starts with no race mode and a counter of 0. The host holds them, so each host
/// (each run, each test) has its own; components reach them through <see cref="Of"/> or the menu's members of the same
/// names.
/// </summary>
public sealed class RunValues
{
    /// <summary>
    /// The race mode chosen in the menu ("QuickRace", "Tournament" or "One-To-One"); null until one is chosen in this
    /// run, which compares unequal to every mode.
    /// </summary>
    public string? raceMode;

    /// <summary>Race-scene starts since the exit dialog last opened; the rating prompt is offered when it is odd.</summary>
    public int isShowRating;

    /// <summary>The values of the run <paramref name="host"/> drives.</summary>
    public static RunValues Of(GameHost host) => host.Values.Get<RunValues>();
}
