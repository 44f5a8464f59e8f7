using TapDerby.Game.Race;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>Split times at each crossing of the line: the lap's time by the race clock and the difference to the best run's lap.</summary>
public class RaceLapSplitsTests
{
    /// <summary>A two-lap race, a tap every <paramref name="every"/> frames; the race clock's time at each crossing of the line.</summary>
    private static List<(int Lap, double Clock, string Time, string Diff, bool Shown)> Race(RaceHarness h, int every)
    {
        var host = h.Enter();
        h.RunToStart();
        var seen = new List<(int, double, string, string, bool)>();
        int laps = 0;
        for (int f = 0; f < 150 * 60 && !h.Manager.isMissionCompleted && !h.Manager.gameOver; f++)
        {
            host.Input.SetTouches(f % every == 0 ? 1 : 0);
            host.StepFrame();
            if (h.Manager.totalLaps > laps)
            {
                laps = h.Manager.totalLaps;
                host.StepFrame();
                seen.Add((laps, h.Manager.totaltime - h.Manager.gameTime, host.Text("SplitTime"), host.Text("SplitDiff"), host.IsShown("Split")));
            }
        }

        host.Input.SetTouches(0);
        host.RunSeconds(1);
        return seen;
    }

    private static int Hundredths(string lapText)
    {
        var t = lapText.Split("  ")[1].Split(':', '.');
        return (int.Parse(t[0], System.Globalization.CultureInfo.InvariantCulture) * 6000) + (int.Parse(t[1], System.Globalization.CultureInfo.InvariantCulture) * 100) + int.Parse(t[2], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int Signed(string diff) => (int)Math.Round(double.Parse(diff, System.Globalization.CultureInfo.InvariantCulture) * 100);

    [Fact]
    public void Each_lap_shows_its_time_and_then_its_difference_to_the_best_runs_same_lap()
    {
        // Level 4 runs two laps.
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 4));
        var first = Race(h, every: 3);
        Assert.True(h.Manager.isMissionCompleted);
        Assert.Equal(2, first.Count);
        int[] bestLaps = [RaceResultText.Hundredths(first[0].Clock), RaceResultText.Hundredths(first[1].Clock - first[0].Clock)];
        for (int i = 0; i < 2; i++)
        {
            // The lap's time by the race clock (the clock counts in single precision, the lines in double: within two
            // hundredths); no difference without a best.
            Assert.True(first[i].Shown);
            Assert.Equal($"Lap {i + 1}", first[i].Time.Split("  ")[0]);
            Assert.InRange(Hundredths(first[i].Time) - bestLaps[i], -2, 2);
            Assert.Equal("", first[i].Diff);
        }

        // Slower this time: each lap against the best run's same lap, in red.
        h.Restart(Keys.QuickRace);
        var second = Race(h, every: 5);
        Assert.Equal(2, second.Count);
        int lapOne = RaceResultText.Hundredths(second[0].Clock);
        int lapTwo = RaceResultText.Hundredths(second[1].Clock - second[0].Clock);
        Assert.InRange(Hundredths(second[0].Time) - lapOne, -2, 2);
        Assert.InRange(Hundredths(second[1].Time) - lapTwo, -2, 2);
        Assert.InRange(Signed(second[0].Diff) - (lapOne - bestLaps[0]), -3, 3);
        Assert.InRange(Signed(second[1].Diff) - (lapTwo - bestLaps[1]), -3, 3);
        Assert.StartsWith("+", second[0].Diff, StringComparison.Ordinal);
        Assert.Equal(new LapSplits().Slower, h.Host.Get<TapDerby.Platform.Label>("SplitDiff").Color);

        // Two seconds on, the split is gone (Race has stepped one second past the finish).
        Assert.True(h.Host.IsShown("Split"));
        h.Host.RunSeconds(1.05);
        Assert.False(h.Host.IsShown("Split"));
    }

    [Theory]
    [InlineData(-42, "-0.42")]
    [InlineData(31, "+0.31")]
    [InlineData(0, "+0.00")]
    [InlineData(-1234, "-12.34")]
    [InlineData(6250, "+1:02.50")]
    public void A_difference_reads_with_its_sign(int hundredths, string text) => Assert.Equal(text, LapSplits.Signed(hundredths));
}
