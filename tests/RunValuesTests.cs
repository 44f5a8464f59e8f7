/*
 * Two menu harnesses run side by side, or one host is started directly in a scene, to check where
 * race mode and the race counter are kept and what a direct start saves. The side-by-side test
 * goes through the menu buttons and then loads scenes. The direct-start tests call GameStart.Begin
 * and step one frame before they look at the scene, the run values and the saved settings. Which
 * keys are already saved decides what a start writes, so the tests begin from either an empty or a
 * filled store.
 */
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// The race mode and race counter belong to one run: they survive scene loads within a host and never reach another
/// host running beside it; a direct start sets them and writes what the skipped menu would have.
/// </summary>
public class RunValuesTests
{
    [Fact]
    public void Two_runs_side_by_side_keep_their_own_race_mode_and_counter_across_scene_loads()
    {
        using var a = new MenuHarness();
        using var b = new MenuHarness();
        a.MenuReady();
        b.MenuReady();

        // The two runs pick different modes before either loads a race, so a value shared between
        // them would show up as the same mode in both.
        a.Press("PlayButton");
        a.Press("TournamentButton");
        b.Press("PlayButton");
        b.Press("OneToOneButton");
        Assert.Equal(Keys.Tournament, a.Menu.raceMode);
        Assert.Equal(Keys.OneToOne, b.Menu.raceMode);

        // The counter goes up by one with a race scene load: two loads give a 2, while the single
        // load below gives b 1. A shared counter would have reached 3.
        a.Host.Load(GameScenes.GamePlay);
        a.Host.Load(GameScenes.GamePlay);
        b.Host.Load(GameScenes.GamePlay);
        Assert.Equal(Keys.Tournament, a.Host.Text("RaceModeLabel"));
        Assert.Equal(Keys.OneToOne, b.Host.Text("RaceModeLabel"));

        a.Host.Load(GameScenes.MainMenu);
        Assert.Equal(Keys.Tournament, a.Menu.raceMode);
        Assert.Equal(2, a.Menu.isShowRating);
        Assert.Equal(1, b.Run.isShowRating);
        Assert.Same(a.Run, RunValues.Of(a.Host));
        Assert.NotSame(a.Run, b.Run);
    }

    [Theory]
    [InlineData(Keys.QuickRace)]
    [InlineData(Keys.Tournament)]
    [InlineData(Keys.OneToOne)]
    public void A_direct_start_on_a_fresh_install_races_in_the_mode_with_the_first_run_values(string mode)
    {
        using var h = new MenuHarness();
        GameStart.Begin(h.Host, GameScenes.GamePlay, mode);
        h.Host.StepFrame();

        Assert.Equal(GameScenes.GamePlay, h.Host.Scene!.Name);
        Assert.Equal(mode, h.Host.Text("RaceModeLabel"));
        Assert.Equal(mode, h.Run.raceMode);
        Assert.Equal(1, h.Run.isShowRating);
        foreach (var (key, value) in MenuHarness.FirstRunValues)
        {
            // IsMain is in the menu's list of first-run values, but a direct start does not write
            // it, so it is left out here and checked on its own below.
            if (key != Keys.IsMain)
            {
                Assert.Equal(value, h.Saved.GetInt(key));
            }
        }

        Assert.False(h.Saved.HasInt(Keys.IsMain)); // the menu's first frame never ran
    }

    [Fact]
    public void A_direct_start_keeps_saved_progress()
    {
        using var h = new MenuHarness(s =>
        {
            // FirstPlay at 1 marks the install as already played, so the first-run values must not
            // overwrite these. LevelNumber is left unset on purpose, to give the repair something
            // to do.
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.Cash, 2345);
            s.SetInt(Keys.Sound, 0);
            s.SetInt(Keys.Level, 4);
            s.SetInt(Keys.LevelCompleted, 5);
        });
        GameStart.Begin(h.Host, GameScenes.GamePlay, Keys.Tournament);
        h.Host.StepFrame();

        Assert.Equal(2345, h.Saved.GetInt(Keys.Cash));
        Assert.Equal(0, h.Saved.GetInt(Keys.Sound));
        Assert.Equal(4, h.Saved.GetInt(Keys.Level));
        Assert.Equal(5, h.Saved.GetInt(Keys.LevelCompleted));
        Assert.Equal(1, h.Saved.GetInt(Keys.LevelNumber)); // the repair still mends a missing quick-race level
        Assert.Equal(Keys.Tournament, h.Host.Text("RaceModeLabel"));
    }

    [Fact]
    public void A_start_in_the_menu_leaves_the_first_run_to_the_menu()
    {
        using var h = new MenuHarness();
        GameStart.Begin(h.Host, GameScenes.MainMenu);
        // Checked before the frame is stepped: Begin itself has stored no integer key, and the
        // 1000 cash below appears only once the menu has had its frame.
        Assert.Empty(h.Saved.IntKeys);
        h.Host.StepFrame();

        Assert.Equal(GameScenes.MainMenu, h.Host.Scene!.Name);
        Assert.Null(h.Run.raceMode);
        Assert.Equal(1000, h.Saved.GetInt(Keys.Cash));
    }
}
