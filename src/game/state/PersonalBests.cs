using System.Globalization;
using TapDerby.Platform;

namespace TapDerby.Game.State;

/// <summary>
/// The player's best race time for each quick-race level, tournament stage and one-to-one rival, in whole hundredths
/// of a second, each under a key of its own ("Best.QuickRace.3", "Best.Tournament.2", "Best.OneToOne.Camel"), and
/// apart for each harder difficulty ("Best.Hard.QuickRace.3", "Best.Expert.OneToOne.Camel").
/// </summary>
/// <remarks>
/// The keys live beside the game's progress keys and never share a name with one, so older saves read "no best yet"
/// and nothing that reads progress sees them. Only a won race is recorded, and only a strictly faster time replaces a
/// best: a tie keeps the time that was there first.
/// </remarks>
public static class PersonalBests
{
    public const string Prefix = "Best.";

    /// <remarks>
    /// "Normal" keeps the keys bests had before there were difficulties, so no earlier best is lost; a time run against
    /// faster rivals is kept apart, as it would otherwise stand as a record nobody on "Normal" could fairly beat.
    /// </remarks>
    public static string QuickRaceKey(int level, int difficulty = Difficulty.Normal) => Tier(difficulty) + "QuickRace." + level.ToString(CultureInfo.InvariantCulture);

    public static string TournamentKey(int stage, int difficulty = Difficulty.Normal) => Tier(difficulty) + "Tournament." + stage.ToString(CultureInfo.InvariantCulture);

    public static string OneToOneKey(string rival, int difficulty = Difficulty.Normal) => Tier(difficulty) + "OneToOne." + rival;

    private static string Tier(int difficulty) =>
        difficulty > Difficulty.Normal && difficulty < Difficulty.Names.Length ? Prefix + Difficulty.Names[difficulty] + "." : Prefix;

    /// <summary>The best time under <paramref name="key"/> in hundredths, or 0 when there is none yet.</summary>
    /// <remarks>A value of 0 or below cannot be a race time (a hand-edited or damaged save); it counts as no best, so the
    /// next win replaces it instead of standing as an unbeatable record.</remarks>
    public static int Read(SavedSettings s, string key)
    {
        int v = s.GetInt(key);
        return v > 0 ? v : 0;
    }

    /// <summary>Records a won race's time; the best is written only when there was none or this one is faster.</summary>
    /// <returns>The best before this race (0 for none) and whether this race set a new one.</returns>
    public static (int Previous, bool IsRecord) Record(SavedSettings s, string key, int hundredths)
    {
        int previous = Read(s, key);
        if (hundredths <= 0)
        {
            return (previous, false);
        }

        bool record = previous == 0 || hundredths < previous;
        if (record)
        {
            s.SetInt(key, hundredths);
        }

        return (previous, record);
    }
}
