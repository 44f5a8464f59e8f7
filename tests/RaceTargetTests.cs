using TapDerby.Game.Race;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>What a race needs is said before it is run: on each tournament stage card and on the race screen.</summary>
public class RaceTargetTests
{
    [Fact]
    public void Every_stage_card_says_the_place_it_needs()
    {
        using var h = new MenuHarness(s => s.SetInt(Keys.FirstPlay, 1));
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("TournamentButton");
        h.Press("NextFromLevel");
        string[] expected = { "Finish 5th or better", "Finish 5th or better", "Finish 3rd or better", "Finish 2nd or better", "Finish 1st" };
        for (int stage = 1; stage <= 5; stage++)
        {
            Assert.True(host.IsShown($"Stage{stage}Target"), $"stage {stage}'s target is not shown");
            Assert.Equal(expected[stage - 1], host.Text($"Stage{stage}Target"));
        }
    }

    // The line shows from the intro's first frame, stays through the race and goes with the outcome.
    [Theory]
    [InlineData(Keys.Tournament, 3, Difficulty.Normal, "Stage 3 \u00b7 Finish 3rd or better")]
    [InlineData(Keys.Tournament, 5, Difficulty.Hard, "Stage 5 \u00b7 Finish 1st \u00b7 Hard")]
    [InlineData(Keys.QuickRace, 1, Difficulty.Normal, "Level 1 \u00b7 Beat one rival or more")]
    [InlineData(Keys.QuickRace, 6, Difficulty.Expert, "Level 6 \u00b7 Finish 3 laps in time \u00b7 Expert")]
    [InlineData(Keys.OneToOne, 1, Difficulty.Normal, "Beat the White Tiger")]
    public void The_race_screen_says_what_the_race_needs_from_the_intro_on(string mode, int n, int difficulty, string line)
    {
        using var h = new RaceHarness(mode, s =>
        {
            s.SetInt(Keys.LevelNumber, mode == Keys.QuickRace ? n : 1);
            s.SetInt(Keys.Level, mode == Keys.Tournament ? n : 1);
            s.SetInt(Keys.LevelCompleted, 6);
            s.SetString(Keys.EquipedOpponent, "WhiteTiger");
            Difficulty.Set(s, difficulty);
        });
        var host = h.Enter();
        Assert.True(host.IsShown("RaceTarget"));
        Assert.Equal(line, host.Text("RaceTarget"));
        h.RunToStart();
        Assert.True(host.IsShown("RaceTarget"));
        Assert.True(host.RunUntil(() => h.Manager.gameOver || h.Manager.isMissionCompleted, 130));
        host.StepFrame();
        Assert.False(host.IsShown("RaceTarget"));
    }

    [Fact]
    public void The_stages_target_is_the_one_that_decides_the_race()
    {
        // The text follows the stage's own worst winning place, so the card cannot promise what the race does not hold.
        for (int stage = 1; stage <= 5; stage++)
        {
            using var h = new RaceHarness(Keys.Tournament, s => s.SetInt(Keys.Level, stage));
            h.Enter();
            int place = h.Manager.minPosition;
            Assert.Equal(place == 1 ? "Finish 1st" : $"Finish {RaceResultText.Ordinal(place)} or better", RaceTargetText.Stage(stage));
        }
    }
}
