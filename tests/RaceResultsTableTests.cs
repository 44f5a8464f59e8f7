using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The results table beside the won and lost panels: every runner in the order they crossed the last lap's line, with
/// their race times, then the runners still out by how far they got; the player's row picked out.
/// </summary>
public class RaceResultsTableTests
{
    /// <summary>
    /// Steps the race frame by frame, noting for every runner the race time at which the standings first see it past
    /// the lap target: a second way of timing the finish, from the path followers rather than from the line's trigger.
    /// </summary>
    private sealed class FinishWatch
    {
        private readonly RaceHarness _h;
        private readonly RaceStandings _standings;

        public FinishWatch(RaceHarness h)
        {
            _h = h;
            _standings = h.Host.Get<RaceStandings>("RaceStandings");
        }

        public Dictionary<SceneObject, double> Finished { get; } = new();

        public double Clock { get; private set; }

        public void Step(bool tap)
        {
            _h.Host.Input.SetTouches(tap ? 1 : 0);
            _h.Host.StepFrame();
            if (!_h.Manager.gameStart)
            {
                return;
            }

            Clock += _h.Host.Time.deltaTime;
            int laps = Math.Max(1, _h.Manager.TargetLaps);
            for (int k = 0; k < _standings.RunnerCount; k++)
            {
                var runner = _standings.RacerAt(k);
                if (!Finished.ContainsKey(runner) && _standings.ProgressOf(runner) >= laps)
                {
                    Finished[runner] = Clock;
                }
            }
        }
    }

    private static string[] Column(GameHost host, string prefix, string part, int rows) =>
        Enumerable.Range(0, rows).Select(i => host.Text($"{prefix}Row{i}{part}")).ToArray();

    [Fact]
    public void A_won_race_lists_every_runner_in_the_order_and_at_the_times_they_came_in()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        var host = h.Enter();
        h.RunToStart();
        var watch = new FinishWatch(h);
        for (int f = 0; !h.Manager.isMissionCompleted && f < 120 * 60; f++)
        {
            watch.Step(tap: f % 3 == 0);
        }

        Assert.True(h.Manager.isMissionCompleted, "the race was not won");

        // The table follows its panel by one frame (the outcome's own frame is busy enough), never half filled.
        Assert.True(host.IsShown("MissionCompletePanel"));
        Assert.False(host.IsShown("WonTable"));
        watch.Step(tap: false);
        Assert.True(host.IsShown("WonTable"));
        var table = host.Get<ResultsTable>("WonResults");
        int field = host.Get<RaceStandings>("RaceStandings").RunnerCount;
        Assert.Equal(6, field);

        // At the outcome only the player is in; the rest are listed by how far they got, without a time.
        Assert.Equal("1", host.Text("WonRow0Place"));
        Assert.Same(h.Player, table.Order[0]);
        Assert.Equal(host.Text("ResultSummary").Split(" \u00b7 ")[1], host.Text("WonRow0Time"));
        Assert.All(Column(host, "Won", "Time", field).Skip(1), t => Assert.Equal("Did not finish", t));

        // The race goes on behind the panel: as the rivals come in, the table takes their places and times.
        for (int f = 0; watch.Finished.Count < field && f < 120 * 60; f++)
        {
            watch.Step(tap: false);
        }

        host.StepFrame();
        Assert.Equal(field, watch.Finished.Count);
        var expected = watch.Finished.OrderBy(p => p.Value).Select(p => p.Key).ToArray();
        Assert.Equal(expected, table.Order);
        for (int row = 0; row < field; row++)
        {
            Assert.Equal((row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), host.Text($"WonRow{row}Place"));
            Assert.StartsWith(expected[row] == h.Player ? "Greyhound" : expected[row].Name.Split(' ')[^1], host.Text($"WonRow{row}Name"));

            // The line's trigger meets a runner's collider a little before its middle is over the line (half the line's
            // width and the collider's radius, 0.65 units: under 0.1 s at a rival's 7 units/s, up to 0.14 s at 5 units/s
            // and in the slow motion behind the result), and the standings may see a crossing a frame late.
            double shown = ParseTime(host.Text($"WonRow{row}Time"));
            Assert.InRange(shown - watch.Finished[expected[row]], -0.15, 1 / 60.0 + 0.011);
        }

        // Rows past the field stay hidden; only the player's row is picked out.
        Assert.All(Enumerable.Range(field, RaceInterfaceRows - field), i => Assert.False(host.IsShown($"WonRow{i}")));
        var gold = table.PlayerText;
        Assert.Single(Enumerable.Range(0, field), i => host.Get<Label>($"WonRow{i}Name").Color == gold);
    }

    private const int RaceInterfaceRows = TapDerby.Game.Scenes.RaceInterface.TableRows;

    private static double ParseTime(string text)
    {
        var parts = text.Split(':', '.');
        return int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * 60
            + int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)
            + int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) / 100.0;
    }

    [Fact]
    public void A_lost_longer_race_counts_the_laps_of_those_still_out_and_orders_them_by_how_far_they_got()
    {
        // Level 4 runs two laps; an idle player is beaten by every rival.
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 4));
        var host = h.Enter();
        h.RunToStart();
        Assert.True(host.RunUntil(() => h.Manager.gameOver, 150), "the race was not lost");
        host.StepFrame();
        var table = host.Get<ResultsTable>("LostResults");
        var standings = host.Get<RaceStandings>("RaceStandings");
        int field = standings.RunnerCount;
        var order = table.Order.ToArray();
        Assert.Equal(field, order.Length);
        Assert.Same(h.Player, order[^1]);
        string[] times = Column(host, "Lost", "Time", field);
        int finishers = times.Count(t => t.Contains(':', StringComparison.Ordinal));
        Assert.InRange(finishers, 1, field - 1);
        Assert.All(times.Skip(finishers), t => Assert.Matches("^[0-2] of 2 laps$", t));
        for (int i = finishers + 1; i < field; i++)
        {
            Assert.True(standings.ProgressOf(order[i - 1]) >= standings.ProgressOf(order[i]));
        }

        Assert.Equal(table.PlayerBack, host.Get<Image>($"LostRow{field - 1}").color);
    }
}
