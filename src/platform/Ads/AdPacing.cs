namespace TapDerby.Platform;

/// <summary>
/// How often interstitials may load. The game asks for one at nearly every screen change; a real ad service does not
/// fill every request, so a player sees one now and then rather than one per click. Every figure of that pacing is here.
/// </summary>
/// <remarks>
/// A request made while loading is held back is remembered; the interstitial starts loading once the hold ends, and is
/// ready <see cref="LoadSeconds"/> later. All times are real seconds (the game's time scale does not stretch them).
/// Rewarded ads are asked for by the player and are not paced.
/// </remarks>
public sealed class AdPacing
{
    /// <summary>Real seconds between a request and the ad being ready.</summary>
    public double LoadSeconds { get; init; } = AdService.LoadSeconds;

    /// <summary>Real seconds after an interstitial was shown before the next one starts loading (0: at once).</summary>
    public double SecondsBetweenInterstitials { get; init; }

    /// <summary>No interstitial loads until the player has finished a race in this run.</summary>
    public bool WaitForFirstFinishedRace { get; init; }

    /// <summary>Every request loads a second later: the headless host's default, on which the tests build.</summary>
    public static AdPacing Quick { get; } = new();

    /// <summary>What a player gets: nothing before the first race is over, then at most one interstitial every three minutes.</summary>
    public static AdPacing ForPlayers { get; } = new() { SecondsBetweenInterstitials = 180, WaitForFirstFinishedRace = true };
}
