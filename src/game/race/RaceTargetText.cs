using System.Globalization;
using TapDerby.Game.Data;
using TapDerby.Game.State;

namespace TapDerby.Game.Race;

/// <summary>What a race asks of the player, said before it is run: on the tournament's stage cards and in the race.</summary>
public static class RaceTargetText
{
    /// <summary>"Finish 5th or better", or "Finish 1st" for a stage that must be won; empty outside the five stages.</summary>
    public static string Stage(int stage)
    {
        if (stage < 1 || stage > Catalogue.TournamentStages.Length)
        {
            return "";
        }

        int place = Catalogue.TournamentStages[stage - 1].MinPosition;
        return place == 1 ? "Finish 1st" : "Finish " + RaceResultText.Ordinal(place) + " or better";
    }

    /// <summary>
    /// The race screen's line: the race and what it needs ("Stage 3 \u00b7 Finish 3rd or better"), and the difficulty
    /// when it is not "Normal".
    /// </summary>
    public static string ForRace(string? mode, int levelNumber, int stage, string? rival, int difficulty)
    {
        string line;
        if (mode == Keys.Tournament)
        {
            line = "Stage " + stage.ToString(CultureInfo.InvariantCulture) + " \u00b7 " + Stage(stage);
        }
        else if (mode == Keys.QuickRace)
        {
            int laps = levelNumber >= 1 && levelNumber <= Catalogue.GameLaps.Length ? Catalogue.GameLaps[levelNumber - 1] : 1;

            // A one-lap race is lost when every rival comes in first; a longer one only to the clock.
            line = "Level " + levelNumber.ToString(CultureInfo.InvariantCulture) + " \u00b7 "
                + (laps == 1 ? "Beat one rival or more" : "Finish " + laps.ToString(CultureInfo.InvariantCulture) + " laps in time");
        }
        else if (mode == Keys.OneToOne)
        {
            line = string.IsNullOrEmpty(rival) ? "Win the race" : "Beat the " + rival;
        }
        else
        {
            return "";
        }

        return difficulty > Difficulty.Normal && difficulty < Difficulty.Names.Length ? line + " \u00b7 " + Difficulty.Names[difficulty] : line;
    }
}
