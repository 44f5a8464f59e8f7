using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Tells the ad service once the race has an outcome (won, lost on places, time over, rivals first), so interstitials
/// held back until a player's first finished race may start loading, and keeps an interstitial shown at the outcome
/// off the result panel: it goes on the screen when the player leaves the race (Retry, Next, Main Menu). It only
/// listens to the race manager and changes nothing in the race.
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

    public override void Start()
    {
        var manager = Manager;
        if (manager is not null)
        {
            // The won and lost routines set these before their show-then-request, so the show sees the outcome.
            Find("Admob")?.GetComponent<AdComponent>()?.HoldShowsWhile(() => manager.isMissionCompleted || manager.gameOver);
        }
    }

    private void OnRaceDecided(RaceEnd end) => Find("Admob")?.GetComponent<AdComponent>()?.PlayerFinishedRace();
}
