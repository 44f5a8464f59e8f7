/*
 * Turns trigger entries into finishing places: each accepted entry raises a running count, then
 * credits a lap or checks for failure, and last hands the place to the race manager. Start looks
 * that manager up; while it is null, entries are dropped uncounted.
 */
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// A finish line: counts every runner that enters, credits the player's lap, reports the place, and notices when every
/// opponent has come in before the player. After the player's entry it ignores everything.
/// </summary>
public sealed class FinishTrigger : Component
{
    public int positionCounter;
    public int Counter;
    public gameManager? Manager;
    private int lapCounter;
    public bool playerReached;

    /// <summary>
    /// Reused for each log line, so names that fit need no new string.
    /// </summary>
    private readonly char[] _line = new char[64];

    public override void Start()
    {
        playerReached = false;
        lapCounter = 0;
        var gm = Find("GameManager");
        if (gm is not null)
        {
            Manager = gm.GetComponent<gameManager>();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (playerReached || Manager is null)
        {
            return;
        }

        // Raised before it is reported, so places start at 1: a player entering after two
        // opponents gets 3.
        positionCounter++;
        var runner = other.Owner;
        if (runner.Tag == "Player")
        {
            Manager.LapCount(1);
            playerReached = true;
            Counter++;
        }
        else
        {
            Counter++;
            if (Counter == Manager.opponentCounter)
            {
                lapCounter++;
                if (lapCounter == Manager.TargetLaps && !Manager.levelCompleted)
                {
                    Manager.LevelFailed();
                }
            }
        }

        LogReached(runner.Name);
        Manager.playerPosition(positionCounter);
    }

    private void LogReached(string name)
    {
        const string prefix = "Reached == ";
        var span = _line.AsSpan();
        // The prefix takes 11 of the 64 characters, so names up to 53 use the buffer.
        if (prefix.Length + name.Length > span.Length)
        {
            Log(prefix + name);
            return;
        }

        prefix.AsSpan().CopyTo(span);
        name.AsSpan().CopyTo(span[prefix.Length..]);
        // Only the filled part is written, because characters of an earlier, longer name may
        // remain behind it.
        Host.Log.Write(span[..(prefix.Length + name.Length)]);
    }
}
