/*
 * Forces races to a chosen outcome and checks what the manager, the panels, the sounds and the
 * saved settings make of it. A test seeds settings through the RaceHarness lambda, calls Enter and
 * usually RunToStart, then either hands colliders straight to a finish line or writes the
 * manager's clock fields. Tests about what follows a win share WinNow, which credits the missing
 * laps and steps one frame. RaceLapLayoutTests works differently: it moves runners over the lines
 * frame by frame, so that the collisions themselves raise the triggers.
 */
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.Racers;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using static TapDerby.Tests.RaceHarness;

namespace TapDerby.Tests;

/// <summary>Laps, places, the clock, winning and losing, pause and the ways out of a race.</summary>
public class RaceOutcomeTests
{
    /// <summary>
    /// Calling OnTriggerEnter by hand fixes the order of arrival, which a real run would leave to
    /// the runners' speeds. The place shown is the count of arrivals so far: two opponents, then
    /// the player as third, and third still wins because the lap was completed before the opponents
    /// had all come in.
    /// </summary>
    [Fact]
    public void Places_are_shown_as_runners_arrive_and_the_players_entry_wins_a_one_lap_race()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        var line = Line(host, 1);
        var opponents = ShownOpponents(host, "QuickRace");
        line.OnTriggerEnter(ColliderOf(host, opponents[0]));
        Assert.Equal(Assets.Place(1), h.Manager.Position!.sprite);
        line.OnTriggerEnter(ColliderOf(host, opponents[1]));
        Assert.Equal(Assets.Place(2), h.Manager.Position.sprite);
        line.OnTriggerEnter(h.Player.GetComponent<Collider>()!);
        Assert.Equal(Assets.Place(3), h.Manager.Position.sprite);
        Assert.Equal(1, h.Manager.totalLaps);
        Assert.Equal("1 / 1", host.Text("LapCounter"));
        // The lap is credited inside the trigger call, but the win is only declared when the
        // manager next runs a frame.
        host.StepFrame();
        Assert.True(h.Manager.isMissionCompleted);

        // Once the race is won the line is closed: neither a late opponent nor a second entry by
        // the player may move the place or the lap count.
        line.OnTriggerEnter(ColliderOf(host, opponents[2]));
        line.OnTriggerEnter(h.Player.GetComponent<Collider>()!);
        Assert.Equal(Assets.Place(3), h.Manager.Position.sprite);
        Assert.Equal(1, h.Manager.totalLaps);
        Assert.Contains("Reached == Greyhound", host.Log.Lines);
        Assert.Contains("Reached == " + opponents[0], host.Log.Lines);
    }

    [Fact]
    public void All_opponents_first_loses_the_race_through_the_failure_routine()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        var line = Line(host, 1);
        foreach (var name in ShownOpponents(host, "QuickRace"))
        {
            // Checked before each arrival, so the loss has to come from the last opponent and from
            // none before it.
            Assert.False(h.Manager.gameOver);
            line.OnTriggerEnter(ColliderOf(host, name));
        }

        Assert.True(h.Manager.gameOver);
        Assert.True(host.IsShown("TimeOverPanel"));
        Assert.False(host.IsShown("GameUI"));
        Assert.Equal(Assets.Place(5), h.Manager.Position!.sprite);
        Assert.Equal(1, h.Manager.MissionFailedSound!.PlayCount);
        // This way of losing keeps normal speed at first and slows to 0.4 only later, unlike a
        // loss on the clock or in the tournament, which freezes time at once.
        Assert.Equal(1f, host.Time.timeScale);
        host.RunSeconds(1.5);
        Assert.Equal(0.4f, host.Time.timeScale);
        Assert.False(h.Manager.isMissionCompleted);
    }

    [Fact]
    public void One_to_one_opponent_in_first_loses_at_once()
    {
        using var h = new RaceHarness(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, "Camel"));
        var host = h.Enter();
        h.RunToStart();
        // Requests made during the intro are already in the list; skipping them leaves only the
        // calls the loss itself made.
        int callsBefore = host.Ads.Calls.Count;
        Line(host, 1).OnTriggerEnter(ColliderOf(host, "Rival Camel"));
        Assert.Equal(Assets.Place(1), h.Manager.Position!.sprite);
        Assert.True(h.Manager.gameOver);
        Assert.True(host.IsShown("TimeOverPanel"));

        // The loss shows an interstitial (one was loaded during the intro) and asks for the next.
        Assert.Equal(new[] { "ShowInterstitial", "RequestInterstitial" }, host.Ads.Calls.Skip(callsBefore));
    }

    /// <summary>
    /// With seven opponents, five arrivals still leave the player sixth place, which is good enough
    /// in stage one. The sixth arrival pushes the player to seventh at best, so the race is lost
    /// there, without waiting for the rest.
    /// </summary>
    [Fact]
    public void Tournament_the_sixth_arrival_before_the_player_loses_stage_one_at_once()
    {
        using var h = new RaceHarness(Keys.Tournament, s => s.SetInt(Keys.Level, 1));
        var host = h.Enter();
        h.RunToStart();
        var names = ShownOpponents(host, "Tournament");
        Assert.Equal(7, names.Length);
        var line = Line(host, 1);
        for (int i = 0; i < 5; i++)
        {
            line.OnTriggerEnter(ColliderOf(host, names[i]));
            Assert.False(h.Manager.gameOver);
        }

        line.OnTriggerEnter(ColliderOf(host, names[5]));
        Assert.True(h.Manager.gameOver);
        Assert.Equal(0f, host.Time.timeScale);
        Assert.True(host.IsShown("TimeOverPanel"));
        // The tournament's loss does not play the failure sound and stops time directly, so it
        // does not pass through the slower routine of the quick race.
        Assert.Equal(0, h.Manager.MissionFailedSound!.PlayCount);
        // The player's own entry after the loss, followed by a frame in which a win could be
        // declared, must not turn the result round.
        line.OnTriggerEnter(h.Player.GetComponent<Collider>()!);
        host.StepFrame();
        Assert.False(h.Manager.isMissionCompleted);
    }

    /// <summary>
    /// The score is ten points for each second used: 90 - 45 gives 450, and 120 - 47.36 = 72.64
    /// gives 726 with the fraction dropped. Adding 500 makes the cash, which is put on top of what
    /// the settings already hold.
    /// </summary>
    [Theory]
    [InlineData(90f, 45f, 450, 950)]
    [InlineData(120f, 47.36f, 726, 1226)]
    [InlineData(60f, 0f, 600, 1100)]
    public void Calculate_cash_pays_the_time_score_plus_500(float total, float left, int timeScore, int cash)
    {
        using var h = new RaceHarness(Keys.QuickRace);
        h.Enter();
        int before = h.Host.Settings.GetInt(Keys.Cash);
        h.Manager.totaltime = total;
        h.Manager.gameTime = left;
        h.Manager.CalculateCash();
        Assert.Equal(timeScore, h.Manager.TimeScore);
        Assert.Equal(cash, h.Manager.Cash);
        Assert.Equal(before + cash, h.Host.Settings.GetInt(Keys.Cash));
    }

    /// <summary>
    /// The clock label after one frame of 5 ms, which adds half a hundredth: minutes and seconds from the time left,
    /// the hundredths field its own counter, each rounded (halves away from zero) and shown with two digits at least.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 42.2f, "01:05:43")]
    [InlineData(0, 0, 0f, "00:00:01")]    // a half rounds up
    [InlineData(2, 0, 4f, "02:00:05")]
    [InlineData(0, 9, 98.4f, "00:09:99")] // the hundredths counter reaches 99 ...
    [InlineData(0, 9, 98.6f, "00:09:00")] // ... and starts over once past it
    public void Clock_label_rounds_halves_away_from_zero_with_two_digits(int minutes, int seconds, float hundredthsBefore, string expected)
    {
        const double frame = 0.005;
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        // The extra half second keeps the time left in the middle of a second, so float error
        // cannot tip it over a boundary. For 1 and 5 the clock starts at 65.505, loses 0.005 and
        // stands at 65.5, which reads as 01:05.
        h.Manager.gameTime = minutes * 60 + seconds + 0.5f + (float)frame;
        // The counter gains 0.5 in this frame: 42.2 becomes 42.7 and shows 43, 4 becomes 4.5 and
        // shows 05, 98.6 becomes 99.1 and starts over at 00. Rounding halves to even would give 04
        // in the second case.
        h.Manager.miliseconds = hundredthsBefore;
        host.Step(frame);
        Assert.Equal(expected, host.Text("Timer"));
        Assert.Equal(minutes, h.Manager.minutes);
        Assert.Equal(seconds, h.Manager.seconds);
    }

    [Fact]
    public void Clock_shows_65_point_3_seconds_as_one_minute_five_and_time_over_loses_with_zeros()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        // One step is added because the coming frame takes it off again before the label is
        // written. Only the start of the text is checked, as the last field has its own counter.
        h.Manager.gameTime = 65.3f + (float)host.FixedStep;
        host.StepFrame();
        Assert.StartsWith("01:05:", host.Text("Timer"));

        // Less than a single frame is left, so the next step runs the clock out; the label must
        // then show plain zeros and no negative time.
        h.Manager.gameTime = 0.005f;
        host.StepFrame();
        Assert.Equal("00:00:00", host.Text("Timer"));
        Assert.True(h.Manager.timeOver);
        Assert.True(h.Manager.gameOver);
        Assert.Equal(0f, host.Time.timeScale);
        Assert.True(host.IsShown("TimeOverPanel"));
        Assert.Equal(1, h.Manager.MissionFailedSound!.PlayCount);
    }

    /// <summary>
    /// The lap is credited first and the clock expires in the frame that would declare the win.
    /// Both conditions hold in that frame, and the loss takes precedence.
    /// </summary>
    [Fact]
    public void Clock_last_lap_in_the_frame_the_time_runs_out_is_lost()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        h.Manager.gameTime = 0.005f;
        Line(host, 1).OnTriggerEnter(h.Player.GetComponent<Collider>()!);
        host.StepFrame();
        Assert.True(h.Manager.timeOver);
        Assert.False(h.Manager.isMissionCompleted);
    }

    [Fact]
    public void Pause_shows_at_once_freezes_125_seconds_later_and_the_clock_stands_still()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        float before = h.Manager.gameTime;
        Assert.True(host.Click("PauseButton"));
        Assert.True(host.IsShown("PausePanel"));
        Assert.False(host.IsShown("GameUI"));
        // At 60 frames a second the wait of 1.25 seconds is 75 frames: after 74 the race still
        // runs behind the panel, and the next one freezes it. The clock goes on during the wait,
        // hence the 1.25 seconds it loses.
        host.RunFrames(74);
        Assert.False(h.Manager.isPause);
        host.StepFrame();
        Assert.True(h.Manager.isPause);
        Assert.Equal(0f, host.Time.timeScale);
        Assert.Equal(1.25f, before - h.Manager.gameTime, 2);
        float frozen = h.Manager.gameTime;
        host.RunSeconds(5);
        Assert.Equal(frozen, h.Manager.gameTime);
        Assert.False(h.Manager.timeOver);

        Assert.True(host.Click("PauseResume"));
        Assert.False(h.Manager.isPause);
        Assert.Equal(1f, host.Time.timeScale);
        Assert.False(host.IsShown("PausePanel"));
        Assert.True(host.IsShown("GameUI"));
    }

    /// <summary>
    /// Resume comes 0.5 seconds into the wait of 1.25. The two seconds after it run past the moment
    /// the freeze was due, so a wait that had not been called off would stop the race here.
    /// </summary>
    [Fact]
    public void Resume_during_the_pause_wait_leaves_the_race_running()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        host.Click("PauseButton");
        host.RunSeconds(0.5);
        host.Click("PauseResume");
        host.RunSeconds(2);
        Assert.Equal(1f, host.Time.timeScale);
        Assert.False(h.Manager.isPause);
        Assert.False(host.IsShown("PausePanel"));
    }

    [Fact]
    public void Pause_does_nothing_before_the_start()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        host.RunSeconds(10);
        // Called on the manager directly, without needing a button that can be clicked during the
        // intro. Two seconds are more than the pause wait, so a late freeze would be noticed too.
        h.Manager.Pause();
        host.RunSeconds(2);
        Assert.False(host.IsShown("PausePanel"));
        Assert.False(h.Manager.isPause);
    }

    /// <summary>Wins the race at once with the given time left, with the clock held so the numbers are exact.</summary>
    private static void WinNow(RaceHarness h, float total, float left)
    {
        // Only the flag is set, which stops the countdown while the frame below runs; the time
        // scale is left alone. It is cleared again at the end so that callers go on with an
        // unpaused race.
        h.Manager.isPause = true;
        h.Manager.totaltime = total;
        h.Manager.gameTime = left;
        // Credits all the laps still missing in one call, for example three at once in quick level
        // 6. The win itself follows in the next frame.
        h.Manager.LapCount(h.Manager.TargetLaps - h.Manager.totalLaps);
        h.Host.StepFrame();
        Assert.True(h.Manager.isMissionCompleted);
        h.Manager.isPause = false;
    }

    [Fact]
    public void Count_up_takes_34_frames_for_a_score_of_450_and_a_cash_of_950()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        int cashBefore = host.Settings.GetInt(Keys.Cash);
        WinNow(h, 90, 45);
        var level = h.Manager.LevelScore!;
        var time = h.Manager.TimeScoreText!;
        var total = h.Manager.gameScorer!;
        Assert.Equal("LevelScore", level.Owner.Tag);
        Assert.True(host.IsShown("MissionCompletePanel"));
        Assert.Equal(0.4f, host.Time.timeScale);

        // One step per frame, the first in the frame of the win: 34 frames, a tick in all but the last.
        var frames = new List<(string Level, string Time, string Total)> { (level.text, time.text, total.text) };
        var ticks = new List<int> { h.Manager.ScoreSound!.PlayCount };
        for (int i = 1; i < 34; i++)
        {
            host.StepFrame();
            frames.Add((level.text, time.text, total.text));
            ticks.Add(h.Manager.ScoreSound.PlayCount);
        }

        // Each number climbs in tenths: the level score by 50 to 500 in frames 0 to 10, the time
        // score by 45 to 450 in frames 11 to 21. Frame 22 shows a total of 0, frames 23 to 32 add
        // 95 up to 950, and frame 33 repeats it without a tick, which makes 34 frames and 33
        // ticks.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (i * 50).ToString()), frames.Take(11).Select(f => f.Level));
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (i * 45).ToString()), frames.Skip(11).Take(11).Select(f => f.Time));
        Assert.Equal(("500", "450", "0"), frames[22]);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (i * 95).ToString()), frames.Skip(23).Take(10).Select(f => f.Total));
        Assert.Equal("950", frames[33].Total);
        Assert.Equal(Enumerable.Range(1, 33).Append(33), ticks);
        // After the end no more ticks may sound, and the cash has been paid a single time, however
        // many frames the count took.
        host.RunFrames(5);
        Assert.Equal(33, h.Manager.ScoreSound.PlayCount);
        Assert.Equal(cashBefore + 950, host.Settings.GetInt(Keys.Cash));
    }

    /// <summary>
    /// An elapsed value of 5 means half a second used, so a time score of 5 and a cash of 505. A
    /// tenth of 5 is 0 in whole numbers, and steps of that size would never arrive; the count must
    /// still reach its goal and fall silent.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(0f)]
    public void Count_up_ends_also_for_a_time_score_below_10(float elapsed)
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        WinNow(h, 60, 60 - (elapsed / 10f));
        host.RunFrames(200);
        Assert.Equal(h.Manager.TimeScore.ToString(), h.Manager.TimeScoreText!.text);
        Assert.Equal(h.Manager.Cash.ToString(), h.Manager.gameScorer!.text);
        int ticks = h.Manager.ScoreSound!.PlayCount;
        host.RunFrames(10);
        Assert.Equal(ticks, h.Manager.ScoreSound.PlayCount);
    }

    /// <summary>
    /// The stored value is one above the furthest open stage. Winning stage 3 with 4 stored raises
    /// it to 5, while winning stage 2 again with 5 stored changes nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5)]
    [InlineData(2, 5, 5)]
    [InlineData(1, 2, 3)]
    public void Tournament_win_opens_the_next_stage_only_from_the_furthest_open_one(int stage, int completedBefore, int completedAfter)
    {
        using var h = new RaceHarness(Keys.Tournament, s =>
        {
            s.SetInt(Keys.Level, stage);
            s.SetInt(Keys.LevelCompleted, completedBefore);
        });
        var host = h.Enter();
        h.RunToStart();
        WinNow(h, 100, 50);
        Assert.Equal(completedAfter, host.Settings.GetInt(Keys.LevelCompleted));
        Assert.True(host.IsShown("MissionCompletePanel"));
    }

    /// <summary>
    /// The last stage has its own ending: the champion panel replaces the usual one, no cash is
    /// paid, and the settings go back to stage 1 with 2 stored, the state in which only the first
    /// stage is open.
    /// </summary>
    [Fact]
    public void Tournament_stage_5_won_shows_the_champion_panel_and_starts_over_without_paying()
    {
        using var h = new RaceHarness(Keys.Tournament, s =>
        {
            s.SetInt(Keys.Level, 5);
            s.SetInt(Keys.LevelCompleted, 6);
        });
        var host = h.Enter();
        h.RunToStart();
        int cash = host.Settings.GetInt(Keys.Cash);
        WinNow(h, 100, 50);
        Assert.True(host.IsShown("TournamentWin"));
        Assert.False(host.IsShown("MissionCompletePanel"));
        Assert.True(host.Object("ConfettiLine").ActiveSelf);
        Assert.Equal(1, host.Settings.GetInt(Keys.Level));
        Assert.Equal(2, host.Settings.GetInt(Keys.LevelCompleted));
        Assert.Equal(cash, host.Settings.GetInt(Keys.Cash));
    }

    /// <summary>
    /// Level 6 also ends outside the normal result panel. It pays nothing and the level number
    /// stays at 6, so there is no step to a seventh.
    /// </summary>
    [Fact]
    public void Quick_level_6_won_shows_the_series_panel_and_keeps_the_level()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 6));
        var host = h.Enter();
        Assert.Equal(3, h.Manager.TargetLaps);
        h.RunToStart();
        int cash = host.Settings.GetInt(Keys.Cash);
        WinNow(h, 120, 10);
        Assert.True(host.IsShown("RaceCompleted"));
        Assert.Equal(cash, host.Settings.GetInt(Keys.Cash));
        Assert.Equal(6, host.Settings.GetInt(Keys.LevelNumber));
    }

    /// <summary>
    /// The index turns round at both ends and does not wrap: from 0 the five clicks give 1, 2, 1,
    /// 0, 1. The names are listed in index order, so the view shown can be checked against the
    /// index, and a click sounds once per switch.
    /// </summary>
    [Fact]
    public void Camera_switch_runs_back_and_forth_through_three_views()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        var names = new[] { "ChaseView", "StartView", "SideView" };
        int clicks = h.Manager.ClickSound!.PlayCount;
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Assert.True(host.Click("CameraButton"));
            seen.Add(h.Manager.CamIndex);
            Assert.True(host.IsShown(names[h.Manager.CamIndex]));
        }

        Assert.Equal(new[] { 1, 2, 1, 0, 1 }, seen);
        Assert.Equal(clicks + 5, h.Manager.ClickSound.PlayCount);
    }

    /// <summary>
    /// Tournament and quick race raise their own key by one, while one-to-one keeps its level. The
    /// new value is already stored when Next is clicked, before the scene loads. LevelCompleted is
    /// seeded with 6 so that the win does not alter it.
    /// </summary>
    [Theory]
    [InlineData(Keys.Tournament, Keys.Level, 2, 3)]
    [InlineData(Keys.QuickRace, Keys.LevelNumber, 3, 4)]
    [InlineData(Keys.OneToOne, Keys.LevelNumber, 2, 2)]
    public void Next_goes_on_to_the_next_level_or_stage_through_the_loading_screen(string mode, string key, int before, int after)
    {
        using var h = new RaceHarness(mode, s =>
        {
            s.SetInt(key, before);
            s.SetInt(Keys.LevelCompleted, 6);
            s.SetString(Keys.EquipedOpponent, "Horse");
        });
        var host = h.Enter();
        h.RunToStart();
        WinNow(h, 100, 50);
        // Enough frames for the 34 of the count-up to finish before Next is clicked.
        host.RunFrames(40);
        Assert.True(host.Click("ResultNext"));
        Assert.Equal(after, host.Settings.GetInt(key));
        Assert.True(host.IsShown("Loading"));
        Assert.False(host.IsShown("MissionCompletePanel"));
        int loads = host.Scenes.Loaded.Count;
        Assert.True(host.RunUntil(() => host.Scenes.Loaded.Count > loads, 3));
        Assert.Equal(GameScenes.GamePlay, host.Scenes.Loaded[^1]);
        Assert.Equal(1f, host.Time.timeScale);
        Assert.Equal(0, h.Manager.totalLaps);
    }

    [Fact]
    public void Retry_from_the_frozen_pause_starts_a_fresh_race_at_normal_speed()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        // Escape freezes within one frame, so no wait is needed here. Retry has to bring the time
        // scale back to 1, or the new race would begin frozen.
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.True(h.Manager.isPause);
        Assert.Equal(0f, host.Time.timeScale);
        Assert.True(host.Click("PauseRetry"));
        host.StepFrame();
        Assert.Equal(1f, host.Time.timeScale);
        Assert.False(h.Manager.gameStart);
        Assert.Equal(2, h.Run.isShowRating);
        host.RunSeconds(1);
        // A second into the new race's intro the clock must still hold its full time, since it
        // only counts after the start.
        Assert.True(h.Manager.gameTime == Catalogue.QuickRaceTime);
    }

    /// <summary>
    /// Running out of time leaves the time scale at 0. Leaving for the menu has to restore it, and
    /// the setting it writes tells the menu that the player came from a race.
    /// </summary>
    [Fact]
    public void Main_menu_after_time_over_leaves_for_the_menu_and_marks_it()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        h.Manager.gameTime = 0.001f;
        host.StepFrame();
        Assert.Equal(0f, host.Time.timeScale);
        Assert.True(host.Click("LostMainMenu"));
        host.StepFrame();
        Assert.Equal(GameScenes.MainMenu, host.Scene!.Name);
        Assert.Equal(1, host.Settings.GetInt(Keys.FromGamePlay));
        Assert.Equal(1f, host.Time.timeScale);
    }

    [Fact]
    public void Escape_on_the_result_panel_pauses_over_it_while_the_count_up_goes_on()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        WinNow(h, 90, 45);
        host.RunFrames(3);
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.True(host.IsShown("PausePanel"));
        Assert.True(host.IsShown("MissionCompletePanel"));
        Assert.Equal(0f, host.Time.timeScale);
        Assert.False(host.CanClick("ResultNext"));
        // The count is still within its first eleven frames here, so the level score changes from
        // one frame to the next. That it changes at a time scale of 0 shows that the count goes by
        // frames and not by scaled time.
        string level = h.Manager.LevelScore!.text;
        host.StepFrame();
        Assert.NotEqual(level, h.Manager.LevelScore.text);
    }
}

internal static class SceneObjectListExtensions
{
    /// <summary>
    /// Turns the form that fills a given list into one that returns a new list, which belongs to
    /// the caller.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list);
        return list;
    }
}

/// <summary>The per-lap finish lines of a multi-lap race, driven by moving runners across the line frame by frame.</summary>
public class RaceLapLayoutTests
{
    [Fact]
    public void Each_lap_has_its_own_line_a_runner_a_lap_behind_never_counts_and_no_lap_is_credited_twice()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 4));
        var host = h.Enter();
        Assert.Equal(2, h.Manager.TargetLaps);
        h.RunToStart();
        var group = host.Object("QuickRace").Children;
        var a = group[0];
        var b = group[1];

        // Opponents set off in the frame after the start; halt two of them to move them by hand.
        host.StepFrame();
        // A follower that is still running would move its runner on and spoil the positions set by
        // hand below.
        a.GetComponent<RaceFollower>()!.Stop();
        b.GetComponent<RaceFollower>()!.Stop();
        host.StepFrame();

        // Runners only ever run forwards: bring one back behind the line unseen (collider off), then run it across.
        void Cross(SceneObject runner)
        {
            var body = runner.GetComponent<Collider>()!;
            // The runner keeps its own Z and only X changes, from -1.5 behind the line to 3 beyond
            // it. Each change gets a frame of its own, so that the jump back is over before the
            // collider returns and only the forward move touches the line.
            float z = runner.Position.Z;
            body.enabled = false;
            runner.Position = new System.Numerics.Vector3(-1.5f, 0, z);
            host.StepFrame();
            body.enabled = true;
            host.StepFrame();
            runner.Position = new System.Numerics.Vector3(3f, 0, z);
            host.StepFrame();
        }

        // The first runner past the checkpoint arms the lines.
        a.Position = new System.Numerics.Vector3(GamePlayScene.StartX + 12, 0, a.Position.Z);
        host.StepFrame();
        Assert.True(host.Object("FinishLines").ActiveSelf);
        var line1 = host.Get<FinishTrigger>("FinishLine1");
        var line2 = host.Get<FinishTrigger>("FinishLine2");

        Cross(a);
        Assert.Equal((1, 0), (line1.positionCounter, line2.positionCounter));
        Cross(a);
        Assert.Equal((1, 1), (line1.positionCounter, line2.positionCounter));

        Cross(h.Player);
        Assert.Equal(1, h.Manager.totalLaps);
        Assert.Equal(2, h.Manager.PositionCounter);

        // b finishes its first lap while the player is on its second: it is behind, it counts on neither line.
        Cross(b);
        Assert.Equal((2, 1), (line1.positionCounter, line2.positionCounter));

        Cross(h.Player);
        Assert.Equal(2, h.Manager.totalLaps);
        Assert.Equal(2, h.Manager.PositionCounter);
        Assert.True(h.Manager.isMissionCompleted);

        // After its last lap the player is off the lap layers: another crossing credits nothing.
        Cross(h.Player);
        Assert.Equal(2, h.Manager.totalLaps);
        Assert.Equal(LapGate.FinishedLayer, h.Player.GetComponent<Collider>()!.Layer);
    }
}
