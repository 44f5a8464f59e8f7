using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Tells the ad service once the race has an outcome (won, lost on places, time over, rivals first), so interstitials
/// held back until a player's first finished race may start loading. It only listens to the race manager's decision and
/// changes nothing in the race.
/// </summary>
public sealed class RaceEndForAds : Component
{
    public gameManager? Manager;

    public override void Awake()
    {
        if (Manager is not null)
        {
            Manager.RaceDecided += OnRaceDecided;
        }
    }

    private void OnRaceDecided(RaceEnd end) => Find("Admob")?.GetComponent<AdComponent>()?.PlayerFinishedRace();
}
