/*
 * Checks the best times on the stage cards from two sides. One test seeds the save directly and
 * reads the cards, while the other wins stage 2 in a real race, goes back to the menu in the same
 * host and expects the new time and the newly opened stage there. Both end by choosing an already
 * opened stage and reading the saved level.
 */
using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>Tournament stages already opened can be played again, and each stage card shows its best time.</summary>
public class MenuStageReplayTests
{
    [Fact]
    public void Stage_cards_show_the_best_times_and_an_earlier_stage_can_be_chosen_again()
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.LevelCompleted, 4);
            s.SetInt(Keys.Level, 3);
            // Times are saved in hundredths of a second: 4237 is 42.37 s and reads 0:42.37, and
            // 6150 is 61.50 s and reads 1:01.50. A missing value (stage 2) and a negative one
            // (stage 5) both count as no best time.
            s.SetInt(PersonalBests.TournamentKey(1), 4237);
            s.SetInt(PersonalBests.TournamentKey(3), 6150);
            s.SetInt(PersonalBests.TournamentKey(5), -20);
        });
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("TournamentButton");
        h.Press("NextFromLevel");

        Assert.Equal("Best 0:42.37", host.Text("Stage1Best"));
        Assert.Equal("No best time yet", host.Text("Stage2Best"));
        Assert.Equal("Best 1:01.50", host.Text("Stage3Best"));
        Assert.Equal("No best time yet", host.Text("Stage5Best"));
        Assert.False(host.CanClick("Stage4Button"));

        h.Press("Stage1Button");
        Assert.Equal(1, h.Saved.GetInt(Keys.Level));
        Assert.True(host.IsShown("NextFromTournament"));
        // Replaying stage 1 moves only the chosen level, from 3 to 1; progress stays at 4, so
        // stages 2 and 3 remain open.
        Assert.Equal(4, h.Saved.GetInt(Keys.LevelCompleted));
    }

    [Fact]
    public void After_winning_a_stage_the_menu_offers_it_and_the_ones_below_with_the_new_best()
    {
        using var race = new RaceHarness(Keys.Tournament, s =>
        {
            s.SetInt(Keys.Level, 2);
            s.SetInt(Keys.LevelCompleted, 3);
        });
        var host = race.Enter();
        race.RunToStart();
        // The wait ends on a win or a loss, so the next check can tell a lost race from one that
        // never finished.
        Assert.True(race.TapUntil(() => race.Manager.isMissionCompleted || race.Manager.gameOver, 100), "the race was never decided");
        Assert.True(race.Manager.isMissionCompleted, "stage 2 was not won");
        host.StepFrame();
        int best = host.Settings.GetInt(PersonalBests.TournamentKey(2));
        Assert.True(best > 0);
        // Winning stage 2 raises the value from 3 to 4, which opens stage 3 and explains the limit
        // in the loop below.
        Assert.Equal(4, host.Settings.GetInt(Keys.LevelCompleted));

        Assert.True(host.Click("ResultMainMenu"));
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.MainMenu && host.Find("Main Menu") is not null, 5), "the main menu never came up");
        // One race since the start of the run: the menu offers the rating prompt first.
        Assert.True(host.ClickAndStep("NoThanksButton"));
        Assert.True(host.ClickAndStep("PlayButton"));
        Assert.True(host.ClickAndStep("TournamentButton"));
        Assert.True(host.ClickAndStep("NextFromLevel"));
        for (int stage = 1; stage <= 5; stage++)
        {
            Assert.Equal(stage <= 3, host.CanClick($"Stage{stage}Button"));
        }

        Assert.Equal("Best " + RaceResultText.Time(best), host.Text("Stage2Best"));
        Assert.True(host.ClickAndStep("Stage2Button"));
        Assert.Equal(2, host.Settings.GetInt(Keys.Level));
    }
}
