/*
 * Checks the race options from the switch on the options screen to the race that obeys them. Each
 * test opens the screen with ToOptions, presses rows and compares what is shown with what is in
 * the save; Restart then proves that a value came back from the save. Two tests go on through the
 * store into a race, one timing the start and one looking for the ghost with RaceShowsAGhost.
 * ToOptions needs the main menu up, so MenuReady comes before it after each start.
 */
using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// The difficulty and "Short start" on the options screen: saved at once, shown as saved when the screen opens again,
/// kept by a reset of the progress, and played by the next race; and the ghost switch, which the next race follows.
/// </summary>
public class MenuOptionsPacingTests
{
    /// <summary>
    /// Goes by way of the settings panel, so a test that wants the main menu back has to press both
    /// OptionsBack and SettingsOK.
    /// </summary>
    private static void ToOptions(MenuHarness h)
    {
        h.Press("SettingsButton");
        h.Press("OptionsButton");
        Assert.True(h.Host.IsShown("OptionsPanel"));
    }

    [Fact]
    public void The_difficulty_row_steps_from_normal_to_expert_and_its_value_cycles_round()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        ToOptions(h);
        Assert.Equal("Normal", host.Get<Platform.Button>("Difficulty").Caption);
        var seen = new List<string>();
        // The step buttons stop at the ends: Down from Normal stays at 0, and the third Up stays
        // at Expert, 2. The value's own button goes round instead, from Expert to Normal and then
        // Hard.
        foreach (string press in new[] { "DifficultyDown", "DifficultyUp", "DifficultyUp", "DifficultyUp", "Difficulty", "Difficulty" })
        {
            h.Press(press);
            // Caption and saved number are joined, so each press is checked both as shown and as
            // saved.
            seen.Add(host.Get<Platform.Button>("Difficulty").Caption + Difficulty.Of(h.Saved));
        }

        Assert.Equal(new[] { "Normal0", "Hard1", "Expert2", "Expert2", "Normal0", "Hard1" }, seen);
    }

    [Fact]
    public void Short_start_is_off_on_a_fresh_install_saved_by_its_switch_and_shown_as_saved_after_a_restart()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        ToOptions(h);
        Assert.False(host.Get<Platform.Toggle>("ShortStartToggle").isOn);
        Assert.False(ShortStart.IsOn(h.Saved));
        h.Press("ShortStartToggle");
        Assert.True(ShortStart.IsOn(h.Saved));

        h.Restart();
        // The host is taken again after Restart, so the toggle read below belongs to the new run
        // and can only have its state from the save.
        host = h.MenuReady();
        ToOptions(h);
        Assert.True(host.Get<Platform.Toggle>("ShortStartToggle").isOn);
    }

    [Fact]
    public void A_reset_of_the_progress_keeps_the_race_options()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        ToOptions(h);
        h.Press("DifficultyUp");
        h.Press("ShortStartToggle");
        h.Press("GhostToggle");
        h.Press("ResetProgressButton");
        h.Press("ResetYes");
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.MainMenu && host.Find("Main Menu") is not null, 5));
        // All three options were moved off their fresh-install values before the reset; had it
        // wiped them, they would read Normal, off and on.
        Assert.Equal(Difficulty.Hard, Difficulty.Of(h.Saved));
        Assert.True(ShortStart.IsOn(h.Saved));
        Assert.False(GhostOption.IsOn(h.Saved));
    }

    // The whole way a player goes: the options, then a race from the store, whose intro a click skips at once.
    [Fact]
    public void With_short_start_on_go_comes_within_4_s_of_start_race_against_the_chosen_difficulty()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        ToOptions(h);
        h.Press("DifficultyUp");
        h.Press("ShortStartToggle");
        h.Press("OptionsBack");
        h.Press("SettingsOK");
        h.ToCarousel(Keys.QuickRace);
        h.Press("SelectAnimalButton");
        h.Press("EquipButton0");
        Assert.True(host.Click("StartButton0"), "Start race could not be pressed");
        long pressed = host.Time.frameCount;
        // The wait ends when the skip button can be clicked, so the tap that follows lands in the
        // intro.
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay && host.CanClick(GamePlayScene.SkipButtonName), 3));
        host.Tap();
        var gm = host.Get<gameManager>("GameManager");
        Assert.True(host.RunUntil(() => gm.gameStart, 4));
        // Counted in frames at 60 a second, so 180 to 240 frames may pass: 210 would be 3.5 s. The
        // lower bound also fails a race that starts too early.
        Assert.InRange((host.Time.frameCount - pressed) / 60.0, 3.0, 4.0);
        Assert.Equal("Level 1 \u00b7 Beat one rival or more \u00b7 Hard", host.Text("RaceTarget"));
    }

    /// <summary>A race from the store, stepped a second past GO; whether the ghost of the best run runs in it.</summary>
    private static bool RaceShowsAGhost(MenuHarness h)
    {
        // Read from the harness on each call, so a call after Restart gets the current host. The
        // main menu has to be up.
        var host = h.Host;
        h.ToCarousel(Keys.QuickRace);
        h.Press("SelectAnimalButton");
        if (host.CanClick("EquipButton0"))
        {
            h.Press("EquipButton0"); // the first time only: it stays equipped
        }

        Assert.True(host.Click("StartButton0"), "Start race could not be pressed");
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay && host.Find("GameManager") is not null, 5));
        var gm = host.Get<gameManager>("GameManager");
        // The intro is not skipped here, hence a far longer limit than in the short start test.
        Assert.True(host.RunUntil(() => gm.gameStart, 40));
        host.RunSeconds(1);
        bool ghost = host.Get<RaceGhost>("RaceGhost").Ghost is not null;
        // The ghost object, its model and its standings row must agree, so the returned value
        // speaks for all three.
        Assert.Equal(ghost, host.IsShown("Ghost Greyhound"));
        Assert.Equal(ghost, host.IsShown("StandingsGhost"));
        return ghost;
    }

    [Fact]
    public void The_ghost_switch_is_on_on_a_fresh_install_and_off_it_is_saved_shown_after_a_restart_and_races_run_without_the_ghost()
    {
        // A kept best run of level 1, taken from a race of its own and laid in this player's save folder.
        string ghosts;
        // The race harness stays open to the end of the test, so its folder is there to copy from.
        using (var race = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1)))
        {
            race.Enter();
            race.RunToStart();
            // The run has to be won, as the folder checked below is the one a winning race leaves.
            Assert.True(race.TapUntil(() => race.Manager.isMissionCompleted, 60, every: 3));
            race.Host.RunSeconds(1);
            ghosts = Path.Combine(race.Dir, "ghosts");
            Assert.True(Directory.Exists(ghosts), "the winning race kept no ghost");
            using var h = new MenuHarness();
            // The files are laid in place before MenuReady and before the race that is to show
            // them.
            Directory.CreateDirectory(Path.Combine(h.Dir, "ghosts"));
            foreach (string f in Directory.GetFiles(ghosts))
            {
                File.Copy(f, Path.Combine(h.Dir, "ghosts", Path.GetFileName(f)));
            }

            var host = h.MenuReady();
            ToOptions(h);
            Assert.True(host.Get<Platform.Toggle>("GhostToggle").isOn);
            Assert.True(GhostOption.IsOn(h.Saved));
            h.Press("OptionsBack");
            h.Press("SettingsOK");
            Assert.True(RaceShowsAGhost(h), "the switch on, the kept run did not race");

            h.Restart();
            host = h.MenuReady();
            ToOptions(h);
            h.Press("GhostToggle");
            Assert.False(GhostOption.IsOn(h.Saved));
            // The key stores "off": 1 means no ghost, so a save without the key reads as on.
            Assert.Equal(1, h.Saved.GetInt(GhostOption.Key));

            h.Restart();
            host = h.MenuReady();
            ToOptions(h);
            Assert.False(host.Get<Platform.Toggle>("GhostToggle").isOn);
            h.Press("OptionsBack");
            h.Press("SettingsOK");
            // The same files did race above, so a missing ghost here comes from the switch.
            Assert.False(RaceShowsAGhost(h), "the switch off, a ghost raced");
        }
    }
}
