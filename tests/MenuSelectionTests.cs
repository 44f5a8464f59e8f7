/*
 * Walks the menu from Play through race mode and tournament stage to the animal carousel and back,
 * pressing the real buttons. After each stretch the tests check which panels, cameras and
 * backdrops are shown, what was saved, and how many ad calls or click sounds it took. Some saves
 * are seeded before the host starts, to try stage limits and stale level numbers. Where no button
 * can lead to a case, the menu's method is called directly.
 */
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>Race mode, tournament stage and the way to the animal selection, with the interstitials on the way.</summary>
public class MenuSelectionTests
{
    /// <summary>
    /// A show is recorded under one of two names; adding them counts the asks whichever was used.
    /// </summary>
    private static int InterstitialShows(GameHost host) => host.Ads.CountOf("ShowInterstitial") + host.Ads.CountOf("ShowInterstitial:none");

    [Fact]
    public void One_pass_to_a_tournament_asks_for_four_interstitials_and_ends_on_the_carousel_under_the_store_camera()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("PlayButton");
        // Play itself asks for none, so all four counted at the end come from the later presses.
        Assert.Equal(0, InterstitialShows(host));
        Assert.True(host.IsShown("LevelSelection"));
        Assert.True(host.IsShown("LevelSelectionCamera"));
        Assert.False(host.IsShown("MainCamera"));
        // Next stays hidden until a mode is chosen; the tournament panel does the same until a
        // stage is.
        Assert.False(host.IsShown("NextFromLevel"));

        h.Press("TournamentButton");
        Assert.Equal(Keys.Tournament, h.Run.raceMode);
        Assert.Equal(Keys.Tournament, h.Saved.GetString(Keys.RaceMode));
        h.Press("NextFromLevel");
        Assert.True(host.IsShown("TournamentPanel"));
        Assert.False(host.IsShown("LevelSelection"));
        Assert.False(host.IsShown("NextFromTournament"));
        h.Press("Stage1Button");
        Assert.Equal(1, h.Saved.GetInt(Keys.Level));
        h.Press("NextFromTournament");

        Assert.Equal(4, InterstitialShows(host));
        // Requests run one ahead of shows, so after the fourth show a fifth request has been made.
        Assert.Equal(4 + 1, host.Ads.CountOf("RequestInterstitial"));
        Assert.True(host.IsShown("AnimalSelection"));
        Assert.False(host.IsShown("TournamentPanel"));
        Assert.True(host.IsShown("StoreDogs"));
        Assert.False(host.IsShown("MenuDogs"));
        Assert.False(host.IsShown("DogBox"));
        Assert.True(host.IsShown("AnimalCamera"));
    }

    [Fact]
    public void Next_race_selection_without_a_mode_only_clicks()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("PlayButton");
        int clicks = h.Click.PlayCount;
        int ads = host.Ads.Calls.Count;
        // Called on the menu itself, because the Next button is not shown while no mode is chosen.
        h.Menu.Next_RaceSelection();
        host.StepFrame();
        Assert.Equal(clicks + 1, h.Click.PlayCount);
        // The whole list of ad calls is compared, so neither a show nor a request may have been
        // added.
        Assert.Equal(ads, host.Ads.Calls.Count);
        Assert.True(host.IsShown("LevelSelection"));
        Assert.False(host.IsShown("AnimalSelection"));
        Assert.False(host.IsShown("TournamentPanel"));
        Assert.Equal(1, h.Saved.GetInt(Keys.LevelNumber));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    [InlineData(7, 5)]            // out of range: read as the nearest marker in range, the save left as it is
    [InlineData(int.MaxValue, 5)]
    [InlineData(1, 1)]
    [InlineData(-1, 1)]
    [InlineData(int.MinValue, 1)]
    public void Tournament_panel_opens_the_furthest_open_stage_and_the_ones_below_never_one_above(int levelCompleted, int furthestStage)
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.LevelCompleted, levelCompleted);
        });
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("TournamentButton");
        // The panel is opened twice: the stages must come out the same, and the log line counted
        // below must not be repeated.
        for (int shown = 0; shown < 2; shown++)
        {
            h.Press("NextFromLevel");
            for (int stage = 1; stage <= 5; stage++)
            {
                // The furthest stage is the saved number less one, held within 1 to 5: 4 opens
                // three stages and 7 opens five. Subtracting from int.MinValue before holding it
                // in range could wrap to a huge number and open them all; that row guards against
                // it.
                Assert.Equal(stage <= furthestStage, host.CanClick($"Stage{stage}Button"));
            }

            h.Press("BackToLevelsButton");
        }

        Assert.Equal(levelCompleted, h.Saved.GetInt(Keys.LevelCompleted));
        bool outOfRange = levelCompleted is < 2 or > 6;
        // Only values outside 2 to 6 are logged, and the assert above shows that even those are
        // left in the save.
        Assert.Equal(outOfRange ? 1 : 0, host.Log.Lines.Count(l => l.StartsWith("Saved \"Level Completed\" is ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Quick_race_starts_the_series_at_level_one_and_shows_the_carousel()
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.Cash, 640);
            // Left over from an earlier series; the 1 read further down therefore has to be
            // written by choosing the quick race.
            s.SetInt(Keys.LevelNumber, 4);
        });
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("QuickRaceButton");
        Assert.True(host.IsShown("NextFromLevel"));
        h.Press("NextFromLevel");
        Assert.Equal(1, h.Saved.GetInt(Keys.LevelNumber));
        Assert.True(host.IsShown("AnimalSelection"));
        Assert.False(host.IsShown("LevelSelection"));
        // The quick race keeps this camera on the carousel, where the tournament changes to
        // AnimalCamera.
        Assert.True(host.IsShown("LevelSelectionCamera"));
        Assert.False(host.IsShown("DogBox"));
        Assert.Equal("Greyhound", host.Text("AnimalNameText"));
        Assert.Equal("640", host.Text("CarouselCash"));
    }

    [Fact]
    public void Back_buttons_lead_back_to_the_main_menu_with_its_camera_and_backdrop()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("TournamentButton");
        h.Press("NextFromLevel");
        h.Press("Stage1Button");
        h.Press("NextFromTournament");
        // Moves on from the first animal, so Back has a different model to put away.
        h.Press("CarouselNext");

        h.Press("CarouselBack");
        Assert.True(host.IsShown("LevelSelection"));
        Assert.False(host.IsShown("AnimalSelection"));
        Assert.True(host.IsShown("LevelSelectionCamera"));
        Assert.False(host.IsShown("ShowroomHorse"));
        Assert.True(host.IsShown("MenuDogs"));

        // Each Back goes up one level, and the main camera and DogBox return only with the main
        // menu.
        h.Press("BackToMenuButton");
        Assert.True(host.IsShown("Main Menu"));
        Assert.True(host.IsShown("MainCamera"));
        Assert.False(host.IsShown("LevelSelectionCamera"));
        Assert.True(host.IsShown("DogBox"));
    }

    [Fact]
    public void Back_to_levels_plays_no_click()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("TournamentButton");
        h.Press("NextFromLevel");
        // Counted just before the press, since the buttons on the way here may have clicked.
        int clicks = h.Click.PlayCount;
        h.Press("BackToLevelsButton");
        Assert.Equal(clicks, h.Click.PlayCount);
        Assert.True(host.IsShown("LevelSelection"));
        Assert.False(host.IsShown("StoreDogs"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void Level_operations_write_their_argument_unchecked(int value)
    {
        using var h = new MenuHarness();
        h.MenuReady();
        // Two methods with nearly the same name: between them they write LevelNumber and Level. 17
        // is far beyond the five stages and is still stored as given.
        h.Menu.LevelSettings(value);
        h.Menu.LevelsSetting(value);
        Assert.Equal(value, h.Saved.GetInt(Keys.LevelNumber));
        Assert.Equal(value, h.Saved.GetInt(Keys.Level));
    }
}
