using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;
using static TapDerby.Tests.RaceHarness;

namespace TapDerby.Tests;

/// <summary>The result panels tell the place, the race time and why a race was lost; won races keep the best times.</summary>
public class RaceResultTests
{
    private static string[] BestKeys(SavedSettings s) => s.IntKeys.Where(k => k.StartsWith(PersonalBests.Prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Plays a whole race by tapping every <paramref name="tapEvery"/> frames until it is decided.</summary>
    private static void PlayToTheEnd(RaceHarness h, int tapEvery)
    {
        h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted || h.Manager.gameOver, 130, tapEvery), "the race was never decided");
        h.Host.StepFrame();
    }

    private static RaceHarness QuickRace(int level = 1, Action<SavedSettings>? prepare = null) => new(Keys.QuickRace, s =>
    {
        s.SetInt(Keys.LevelNumber, level);
        prepare?.Invoke(s);
    });

    // Runners at the lines, in order: "P" is the player, a digit n the n-th rival of the field, "|" moves on to the
    // next lap's line. The race clock is set to 35.1 s gone before anyone arrives, so the time on the panel is known.
    [Theory]
    [InlineData(Keys.QuickRace, 1, "01234", "Every rival finished first", "Did not finish \u00b7 0:35.10")]
    [InlineData(Keys.Tournament, 3, "012P", "Finished 4th, this stage needs 3rd or better", "4th place \u00b7 0:35.10")]
    [InlineData(Keys.Tournament, 1, "012345", "6 rivals finished ahead of you, this stage needs 5th or better", "Did not finish \u00b7 0:35.10")]
    [InlineData(Keys.Tournament, 4, "01P", "3rd after lap 1 of 2, this stage needs 2nd or better", "Did not finish \u00b7 1 of 2 laps \u00b7 0:35.10")]
    [InlineData(Keys.Tournament, 4, "012", "3 rivals finished lap 1 of 2 ahead of you, this stage needs 2nd or better", "Did not finish \u00b7 0 of 2 laps \u00b7 0:35.10")]
    [InlineData(Keys.Tournament, 4, "P|012", "3 rivals finished ahead of you, this stage needs 2nd or better", "Did not finish \u00b7 1 of 2 laps \u00b7 0:35.10")]
    [InlineData(Keys.Tournament, 4, "0P|01P", "Finished 3rd, this stage needs 2nd or better", "3rd place \u00b7 0:35.10")]
    [InlineData(Keys.Tournament, 5, "P|0P", "Finished 2nd, this stage needs 1st or better", "2nd place \u00b7 0:35.10")]
    public void Lost_panel_says_why_the_race_was_lost(string mode, int n, string arrivals, string reason, string summary)
    {
        using var h = new RaceHarness(mode, s =>
        {
            s.SetInt(Keys.LevelNumber, mode == Keys.QuickRace ? n : 1);
            s.SetInt(Keys.Level, mode == Keys.Tournament ? n : 1);
        });
        var host = h.Enter();
        h.RunToStart();
        var gm = h.Manager;
        gm.gameTime = gm.totaltime - 35.1f;
        var group = mode == Keys.QuickRace ? "QuickRace" : "Tournament";
        var rivals = ShownOpponents(host, group);
        int lap = 1;
        foreach (char c in arrivals)
        {
            if (c == '|')
            {
                lap++;
                continue;
            }

            Assert.False(gm.gameOver, "the race was lost before the last arrival");
            Line(host, lap).OnTriggerEnter(c == 'P' ? h.Player.GetComponent<Collider>()! : ColliderOf(host, rivals[c - '0']));
        }

        host.StepFrame();
        Assert.True(gm.gameOver);
        Assert.False(gm.isMissionCompleted);
        Assert.True(host.IsShown("TimeOverPanel"));
        Assert.Equal(reason, host.Text("LostReason"));
        Assert.Equal(summary, host.Text("LostSummary"));
        Assert.Empty(BestKeys(host.Settings));
    }

    // An idle player in a race of several laps: a line counts the rivals' laps on its own, so the field coming in first
    // does not end the race and the clock runs out.
    [Theory]
    [InlineData(Keys.QuickRace, 4, "Did not finish \u00b7 0 of 2 laps \u00b7 2:00.00")]
    [InlineData(Keys.Tournament, 5, "Did not finish \u00b7 0 of 2 laps \u00b7 1:40.00")]
    public void Idle_player_loses_on_time_and_the_panel_says_so(string mode, int n, string summary)
    {
        using var h = new RaceHarness(mode, s =>
        {
            s.SetInt(Keys.LevelNumber, mode == Keys.QuickRace ? n : 1);
            s.SetInt(Keys.Level, mode == Keys.Tournament ? n : 1);
        });
        var host = h.Enter();
        h.RunToStart();
        Assert.True(host.RunUntil(() => h.Manager.gameOver, 130), "the race was never decided");
        Assert.True(h.Manager.timeOver);
        Assert.True(host.IsShown("TimeOverPanel"));
        Assert.Equal("Time over! The clock ran out", host.Text("LostReason"));
        Assert.Equal(summary, host.Text("LostSummary"));
        Assert.Empty(BestKeys(host.Settings));
    }

    [Fact]
    public void Last_lap_in_the_frame_the_clock_runs_out_is_lost_on_time_with_the_place_shown()
    {
        using var h = new RaceHarness(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, "Camel"));
        var host = h.Enter();
        h.RunToStart();
        h.Manager.gameTime = 0.001f;
        Line(host, 1).OnTriggerEnter(h.Player.GetComponent<Collider>()!);
        host.StepFrame();
        Assert.True(h.Manager.timeOver);
        Assert.False(h.Manager.isMissionCompleted);
        Assert.Equal("Time over! The clock ran out", host.Text("LostReason"));
        Assert.Equal("1st place \u00b7 1:00.00", host.Text("LostSummary"));
        Assert.Empty(BestKeys(host.Settings));
    }

    [Theory]
    [InlineData("Camel", "Your rival, the Camel, finished first")]
    [InlineData("WhiteTiger", "Your rival, the White Tiger, finished first")]
    [InlineData("Horse", "Your rival, the Horse, finished first")]
    public void One_to_one_lost_to_the_rival_names_the_rival_on_the_track(string equipped, string reason)
    {
        using var h = new RaceHarness(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, equipped));
        var host = h.Enter();
        h.RunToStart();
        Assert.True(host.RunUntil(() => h.Manager.gameOver, 70), "the race was never decided");
        Assert.False(h.Manager.timeOver);
        Assert.Equal(reason, host.Text("LostReason"));
        Assert.StartsWith("Did not finish \u00b7 0:", host.Text("LostSummary"));
    }

    [Fact]
    public void The_first_outcome_stands_a_rival_after_a_time_over_does_not_change_the_reason()
    {
        using var h = QuickRace();
        var host = h.Enter();
        h.RunToStart();
        h.Manager.gameTime = 0.001f;
        host.StepFrame();
        Assert.True(h.Manager.timeOver);
        foreach (var name in ShownOpponents(host, "QuickRace"))
        {
            Line(host, 1).OnTriggerEnter(ColliderOf(host, name));
        }

        host.StepFrame();
        Assert.Equal(RaceEnd.TimeOver, host.Get<RaceResults>("RaceCanvas").Ending);
        Assert.Equal("Time over! The clock ran out", host.Text("LostReason"));
    }

    // A real race won by tapping, over a best time already saved (0: none; below 0: a damaged value, which counts as none).
    [Theory]
    [InlineData(0, true)]
    [InlineData(-5, true)]
    [InlineData(359999, true)]
    [InlineData(100, false)]
    public void Won_panel_shows_place_and_time_and_new_record_only_when_the_best_is_beaten(int savedBest, bool record)
    {
        string key = PersonalBests.QuickRaceKey(2);
        using var h = QuickRace(2, s => s.SetInt(key, savedBest));
        PlayToTheEnd(h, tapEvery: 9);
        var host = h.Host;
        var gm = h.Manager;
        Assert.True(gm.isMissionCompleted);
        Assert.True(host.IsShown("MissionCompletePanel"));

        int raceTime = RaceResultText.Hundredths(gm.totaltime - gm.gameTime);
        Assert.InRange(raceTime, 1000, 6000);
        string time = RaceResultText.Time(raceTime);
        Assert.Equal(RaceResultText.Ordinal(gm.PositionCounter) + " place \u00b7 " + time, host.Text("ResultSummary"));
        if (record)
        {
            Assert.Equal(raceTime, host.Settings.GetInt(key));
            Assert.Equal(savedBest > 0 ? "New record! Best was 59:59.99" : "New record!", host.Text("ResultBest"));
        }
        else
        {
            Assert.Equal(savedBest, host.Settings.GetInt(key));
            Assert.Equal("Your best: 0:01.00", host.Text("ResultBest"));
        }

        Assert.Equal(new[] { key }, BestKeys(host.Settings));
    }

    [Fact]
    public void Best_time_survives_a_restart_and_only_a_faster_race_replaces_it()
    {
        string key = PersonalBests.OneToOneKey("Camel");
        using var h = new RaceHarness(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, "Camel"));
        PlayToTheEnd(h, tapEvery: 9);
        int first = h.Host.Settings.GetInt(key);
        Assert.True(first > 0, "the first win set no best");
        Assert.Equal("New record!", h.Host.Text("ResultBest"));

        // A new run of the game on the same save: the best is still there; a slower win leaves it.
        h.Restart(Keys.OneToOne);
        Assert.Equal(first, h.Host.Settings.GetInt(key));
        PlayToTheEnd(h, tapEvery: 14);
        Assert.True(h.Manager.isMissionCompleted, "the slower player did not win");
        int slower = RaceResultText.Hundredths(h.Manager.totaltime - h.Manager.gameTime);
        Assert.True(slower > first, $"the slower race took {slower}, the best is {first}");
        Assert.Equal(first, h.Host.Settings.GetInt(key));
        Assert.Equal("Your best: " + RaceResultText.Time(first), h.Host.Text("ResultBest"));
        Assert.DoesNotContain("New record", h.Host.Text("ResultBest"));

        // Retry from the result panel, as a player would, and run the same race again: a tie is not a record.
        Assert.True(h.Host.Click("ResultRetry"));
        h.Host.Settings.SetInt(key, slower);
        h.Host.StepFrame();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted || h.Manager.gameOver, 70, 14));
        h.Host.StepFrame();
        Assert.Equal(slower, RaceResultText.Hundredths(h.Manager.totaltime - h.Manager.gameTime));
        Assert.Equal("Your best: " + RaceResultText.Time(slower), h.Host.Text("ResultBest"));

        // A faster win replaces it and says what it beat.
        h.Restart(Keys.OneToOne);
        PlayToTheEnd(h, tapEvery: 9);
        Assert.Equal(first, h.Host.Settings.GetInt(key));
        Assert.Equal("New record! Best was " + RaceResultText.Time(slower), h.Host.Text("ResultBest"));
    }

    // The last level and the last stage end on a final panel instead of the result panel; winning the last stage also
    // sets the saved stage back to 1, and the best must still go to the stage that was raced.
    [Theory]
    [InlineData(Keys.QuickRace, 6, "RaceCompleted", "Series")]
    [InlineData(Keys.Tournament, 5, "TournamentWin", "Champion")]
    public void Winning_the_last_race_keeps_its_best_on_the_final_panel(string mode, int n, string panel, string labels)
    {
        using var h = new RaceHarness(mode, s =>
        {
            s.SetInt(Keys.LevelNumber, mode == Keys.QuickRace ? n : 1);
            s.SetInt(Keys.Level, mode == Keys.Tournament ? n : 1);
            s.SetInt(Keys.LevelCompleted, 6);
        });
        PlayToTheEnd(h, tapEvery: 9);
        var host = h.Host;
        Assert.True(host.IsShown(panel));
        Assert.False(host.IsShown("MissionCompletePanel"));
        // What the final win writes: the tournament starts over at stage 1, the series stays on its last level.
        Assert.Equal(mode == Keys.Tournament ? 1 : 6, host.Settings.GetInt(mode == Keys.Tournament ? Keys.Level : Keys.LevelNumber));
        string key = mode == Keys.QuickRace ? PersonalBests.QuickRaceKey(n) : PersonalBests.TournamentKey(n);
        int best = host.Settings.GetInt(key);
        Assert.True(best > 0, $"{key} kept no best");
        Assert.Equal(new[] { key }, BestKeys(host.Settings));
        Assert.Equal(RaceResultText.Ordinal(h.Manager.PositionCounter) + " place \u00b7 " + RaceResultText.Time(best), host.Text(labels + "Summary"));
        Assert.Equal("New record!", host.Text(labels + "Best"));
    }

    [Fact]
    public void One_to_one_without_a_rival_is_won_against_the_clock_and_keeps_no_best()
    {
        using var h = new RaceHarness(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, "NoSuchAnimal"));
        PlayToTheEnd(h, tapEvery: 9);
        Assert.True(h.Manager.isMissionCompleted);
        Assert.StartsWith("1st place \u00b7 0:", h.Host.Text("ResultSummary"));
        Assert.Equal("", h.Host.Text("ResultBest"));
        Assert.Empty(BestKeys(h.Host.Settings));
    }
}
