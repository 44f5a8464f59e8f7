using System.Globalization;

namespace TapDerby.Game.Race;

/// <summary>The words and numbers of the result panels: places, race times and why a race was lost.</summary>
/// <remarks>Made once when a race is decided, never per frame, so plain strings are fine here.</remarks>
public static class RaceResultText
{
    /// <summary>Elapsed seconds as whole hundredths, rounded to the nearest; never negative.</summary>
    public static int Hundredths(double seconds) =>
        seconds <= 0 || double.IsNaN(seconds) ? 0 : (int)Math.Min(int.MaxValue, Math.Round(seconds * 100, MidpointRounding.AwayFromZero));

    /// <summary>A race time as minutes, seconds and hundredths: 0:20.25, 1:05.42.</summary>
    public static string Time(int hundredths)
    {
        hundredths = Math.Max(0, hundredths);
        int minutes = hundredths / 6000;
        int seconds = hundredths / 100 % 60;
        int cents = hundredths % 100;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}.{cents:00}");
    }

    /// <summary>1st, 2nd, 3rd, 4th ... 11th, 12th, 13th ... 21st.</summary>
    public static string Ordinal(int n)
    {
        int tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>The place and time line: "2nd place · 0:20.25", or "Did not finish · 0:35.10" (with the laps run in a longer race).</summary>
    public static string Summary(int place, int hundredths, int lapsRun, int lapTarget)
    {
        if (place > 0)
        {
            return Ordinal(place) + " place \u00b7 " + Time(hundredths);
        }

        string laps = lapTarget > 1
            ? string.Create(CultureInfo.InvariantCulture, $" \u00b7 {lapsRun} of {lapTarget} laps")
            : "";
        return "Did not finish" + laps + " \u00b7 " + Time(hundredths);
    }

    /// <summary>Why a race was lost, in the player's words.</summary>
    /// <param name="end">How the race ended.</param>
    /// <param name="place">The player's place at the line when the player had just crossed it; 0 when the player had not.</param>
    /// <param name="ahead">Runners counted at the line before the player (for a place lost before the player arrived).</param>
    /// <param name="lap">The lap of the line the place was counted on.</param>
    /// <param name="lapTarget">The laps the race asks for.</param>
    /// <param name="minPlace">The lowest place that still wins (a tournament stage's need).</param>
    /// <param name="rival">The one-to-one rival's name, or null in a race against several.</param>
    public static string LostReason(RaceEnd end, int place, int ahead, int lap, int lapTarget, int minPlace, string? rival)
    {
        switch (end)
        {
            case RaceEnd.TimeOver:
                return "Time over! The clock ran out";
            case RaceEnd.RivalsFirst:
                return rival is null ? "Every rival finished first" : "Your rival, the " + rival + ", finished first";
            case RaceEnd.PlaceTooLow:
                string needs = "this stage needs " + Ordinal(minPlace) + " or better";
                bool lastLap = lap >= lapTarget;
                string onLap = lastLap ? "" : string.Create(CultureInfo.InvariantCulture, $" lap {lap} of {lapTarget}");
                if (place > 0)
                {
                    return lastLap
                        ? "Finished " + Ordinal(place) + ", " + needs
                        : Ordinal(place) + " after" + onLap + ", " + needs;
                }

                string rivals = ahead == 1 ? "1 rival" : ahead.ToString(CultureInfo.InvariantCulture) + " rivals";
                return rivals + " finished" + onLap + " ahead of you, " + needs;
            default:
                return "";
        }
    }
}
