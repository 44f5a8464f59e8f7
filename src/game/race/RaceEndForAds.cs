using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Tells the ad service once the race has an outcome (won, lost on places, time over), so interstitials held back until
/// a player's first finished race may start loading. It only watches the race manager and changes nothing in the race.
/// </summary>
public sealed class RaceEndForAds : Component
{
    public gameManager? Manager;

    private bool _told;

    public override void Update()
    {
        if (_told || Manager is not { } m || !(m.levelCompleted || m.isMissionCompleted || m.gameOver))
        {
            return;
        }

        _told = true;
        Find("Admob")?.GetComponent<AdComponent>()?.PlayerFinishedRace();
    }
}
