using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Game.State;

/// <summary>The rules over the saved settings that more than one screen relies on.</summary>
public static class SavedState
{
    /// <summary>First-run defaults, written once on a fresh install when the menu is first created.</summary>
    public static void RunFirstRunBlock(SavedSettings s)
    {
        if (s.GetInt(Keys.FirstPlay) != 0)
        {
            return;
        }

        s.SetInt(Keys.Sound, 1);
        s.SetInt(Keys.Music, 1);
        s.SetInt(Keys.Cash, Catalogue.StartingCash);
        s.SetInt(Keys.FirstPlay, 1);
        s.SetInt(Keys.Level, 1);
    }

    /// <summary>The two repairs run at every menu creation, after the cash labels are filled.</summary>
    public static void RunRepairs(SavedSettings s)
    {
        if (s.GetInt(Keys.LevelNumber) == 0)
        {
            s.SetInt(Keys.LevelNumber, 1);
        }

        if (s.GetInt(Keys.LevelCompleted) == 0)
        {
            s.SetInt(Keys.LevelCompleted, 2);
        }
    }

    /// <summary>The rating prompt is offered when the player has not rated and the race counter is odd.</summary>
    public static bool ShouldOfferRating(SavedSettings s, int raceCounter) => s.GetInt(Keys.HasRated) == 0 && raceCounter % 2 != 0;

    /// <summary>The unlock marker's range between races: 2 opens stage 1 only, 6 opens all five stages.</summary>
    public const int FirstUnlock = 2, LastUnlock = 6;

    /// <summary>
    /// Saved "Level Completed" as the tournament reads it. A value outside 2 to 6 (a save edited by hand or damaged)
    /// would leave no stage playable, so it is read as the nearest one in range and said once in the log; the saved
    /// value itself is left as it is, until the tournament's own rules write it.
    /// </summary>
    public static int TournamentUnlock(GameHost host)
    {
        int saved = host.Settings.GetInt(Keys.LevelCompleted);
        int read = Math.Clamp(saved, FirstUnlock, LastUnlock);
        if (read != saved && host.Values.Get<UnlockNotice>() is { } said && said.Value != saved)
        {
            said.Value = saved;
            host.Log.Write($"Saved \"{Keys.LevelCompleted}\" is {saved}, outside {FirstUnlock} to {LastUnlock}; the tournament reads it as {read}.");
        }

        return read;
    }

    /// <summary>The out-of-range unlock marker last said in this run's log, so it is said once.</summary>
    private sealed class UnlockNotice
    {
        public int? Value;
    }

    /// <summary>Tournament progress after a won stage: winning the furthest open stage opens the next one.</summary>
    public static void AdvanceTournament(GameHost host)
    {
        var s = host.Settings;
        int stage = s.GetInt(Keys.Level);
        int completed = TournamentUnlock(host);
        if (stage < completed && completed - stage == 1)
        {
            s.SetInt(Keys.LevelCompleted, completed + 1);
        }
    }

    /// <summary>Winning stage 5 starts the tournament over with only stage 1 open.</summary>
    public static void RestartTournament(SavedSettings s)
    {
        s.SetInt(Keys.Level, 1);
        s.SetInt(Keys.LevelCompleted, 2);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to saved "Cash" and returns the new amount. The sum stops at the largest value the
    /// save holds instead of wrapping round to a huge debt.
    /// </summary>
    public static int AddCash(SavedSettings s, int amount)
    {
        long sum = (long)s.GetInt(Keys.Cash) + amount;
        int cash = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        s.SetInt(Keys.Cash, cash);
        return cash;
    }

    /// <summary>The click-sound rule: play the source only when saved "Sound" reads exactly 1.</summary>
    public static void Click(SavedSettings s, AudioSource? click)
    {
        if (s.GetInt(Keys.Sound) == 1)
        {
            click?.Play();
        }
    }
}
