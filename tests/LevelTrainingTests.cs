/*
 * Runs the real training ground and checks how the saved Keys.LevelNum drives it. A level button
 * fills the objective panel from its row and saves the index; the place button reads the saved
 * index, shows that level and moves the runner to its start point. The setting is thus the link
 * between the two, and the tests cover each half alone, both in turn, and indexes outside 0 to 11.
 * Enter marks the tutorial as done before loading, so that the interface is up.
 */
using System.Numerics;
using TapDerby.Game.Level;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>The "Training" ground: level placement by "levelNum" and the objective panel, through the real scene.</summary>
public sealed class LevelTrainingTests
{
    /// <summary>Enters the training ground after the tutorial has run, so the panel and the map view are up.</summary>
    private static LevelHarness Enter(int? levelNum = null)
    {
        var h = new LevelHarness();
        h.Settings.SetInt(Keys.GameStart, 1);
        // With null the key is left unwritten, which is not the same as storing 0: the
        // fresh-install tests depend on it being absent before Load.
        if (levelNum is int k)
        {
            h.Settings.SetInt(Keys.LevelNum, k);
        }

        h.Load(GameScenes.Training);
        return h;
    }

    private static Vector3 RunnerPosition(LevelHarness h) => h.Host.Object(TrainingScene.RunnerName).Position;

    [Theory]
    [InlineData(null)] // fresh install: "levelNum" was never written and reads 0
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(6)]
    public void Placing_shows_only_the_saved_level_and_puts_the_runner_on_its_start_point(int? saved)
    {
        using var h = Enter(saved);
        int k = saved ?? 0;
        // Checked before the click, so that the level seen afterwards is known to come from
        // placing.
        for (int i = 0; i < SetLevel.LevelCount; i++)
        {
            Assert.False(h.Host.IsShown("Level" + i), $"Level{i} must be hidden as built");
        }

        Assert.True(h.Host.ClickAndStep(TrainingScene.PlaceButtonName));

        for (int i = 0; i < SetLevel.LevelCount; i++)
        {
            Assert.Equal(i == k, h.Host.IsShown("Level" + i));
        }

        Assert.Equal(h.Host.Object("PlayerPoint" + k).Position, RunnerPosition(h));
        Assert.Equal("Level Number" + k, h.Log[^1]);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void An_index_outside_the_twelve_levels_places_nothing_but_is_still_logged(int saved)
    {
        using var h = Enter(saved);
        var before = RunnerPosition(h);
        // Lines already logged are counted here and skipped below, so the comparison demands
        // exactly one new line from the click.
        int lines = h.Log.Count;

        Assert.True(h.Host.ClickAndStep(TrainingScene.PlaceButtonName));

        for (int i = 0; i < SetLevel.LevelCount; i++)
        {
            Assert.False(h.Host.IsShown("Level" + i));
        }

        Assert.Equal(before, RunnerPosition(h));
        Assert.Equal(new[] { "Level Number" + saved }, h.Log.Skip(lines));
        // cur_level takes the saved index as it is, not clamped to the range 0 to 11.
        Assert.Equal(saved, h.Host.Get<SetLevel>("LevelManager").cur_level);
    }

    [Fact]
    public void A_fresh_panel_shows_the_first_row_even_when_another_level_was_saved_before()
    {
        using var h = Enter(5);

        // Row 0 is on show although 5 is saved, and the last check requires the 5 to survive:
        // opening the panel does not write row 0's index over it.
        Assert.Equal("Clear the area in 30 Sec", h.Host.Text("ObjectiveText"));
        Assert.Equal("1", h.Host.Text("HeadShotText"));
        Assert.Equal("100", h.Host.Text("LevelCashText"));
        Assert.Equal("6", h.Host.Text("TotalKillText"));
        Assert.Equal(5, h.Settings.GetInt(Keys.LevelNum));
    }

    [Fact]
    public void The_reset_step_makes_levelNum_exist_on_a_fresh_install()
    {
        using var h = Enter();

        // HasInt is needed because GetInt also gives 0 for a key that was never written.
        Assert.True(h.Settings.HasInt(Keys.LevelNum));
        Assert.Equal(0, h.Settings.GetInt(Keys.LevelNum));
    }

    [Theory]
    [InlineData(11, "Clear the area in 120 Sec", "6", "1000", "17")]
    [InlineData(2, "Clear the area in 75 Sec", "2", "200", "10")]
    [InlineData(9, "Clear the area in 60 Sec", "5", "550", "11")]
    [InlineData(0, "Clear the area in 30 Sec", "1", "100", "6")]
    public void A_level_button_shows_its_row_and_saves_its_index(int index, string sentence, string headShot, string cash, string total)
    {
        using var h = Enter();
        if (index != 0)
        {
            h.Host.ClickAndStep(TrainingScene.LevelButtonName(3)); // start from another row
        }

        Assert.True(h.Host.ClickAndStep(TrainingScene.LevelButtonName(index)));

        Assert.Equal(sentence, h.Host.Text("ObjectiveText"));
        Assert.Equal(headShot, h.Host.Text("HeadShotText"));
        Assert.Equal(cash, h.Host.Text("LevelCashText"));
        Assert.Equal(total, h.Host.Text("TotalKillText"));
        Assert.Equal(index, h.Settings.GetInt(Keys.LevelNum));
        var objective = h.Host.Get<SetLevelObjetive>("ObjectivePanel");
        Assert.Equal(sentence, objective.ObjTag);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void An_index_past_either_end_is_saved_but_leaves_the_previous_row_shown(int index)
    {
        using var h = Enter();
        h.Host.ClickAndStep(TrainingScene.LevelButtonName(3));
        var objective = h.Host.Get<SetLevelObjetive>("ObjectivePanel");

        // Called directly, not through a button, so the frames that follow have to be run
        // separately. The values expected below are those of row 3, chosen just before: 60
        // seconds, 3, 250 and 10.
        objective.BtnLevelSelection(index);
        h.Host.RunFrames(3);

        Assert.Equal("Clear the area in 60 Sec", h.Host.Text("ObjectiveText"));
        Assert.Equal("3", h.Host.Text("HeadShotText"));
        Assert.Equal("250", h.Host.Text("LevelCashText"));
        Assert.Equal("10", h.Host.Text("TotalKillText"));
        Assert.Equal(60f, objective.gameTime);
        Assert.Equal(index, h.Settings.GetInt(Keys.LevelNum));
    }

    [Fact]
    public void A_chosen_level_button_then_placing_puts_up_that_level()
    {
        using var h = Enter();

        // The button saves 7 and the place click then reads it; with the two clicks reversed
        // Level0 would go up, since a fresh install reads 0.
        h.Host.ClickAndStep(TrainingScene.LevelButtonName(7));
        h.Host.ClickAndStep(TrainingScene.PlaceButtonName);

        Assert.True(h.Host.IsShown("Level7"));
        Assert.Equal(h.Host.Object("PlayerPoint7").Position, RunnerPosition(h));
    }

    [Fact]
    public void The_back_button_returns_to_the_main_menu()
    {
        using var h = Enter();

        Assert.True(h.Host.ClickAndStep(TrainingScene.BackButtonName));

        Assert.Equal(GameScenes.MainMenu, h.Host.Scene!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_training_ground_allocates_nothing_per_frame_with_or_without_the_overlay(bool tutorialDone)
    {
        using var h = new LevelHarness();
        // 0 lets the tutorial overlay run and 1 keeps it away, so both kinds of frame are
        // measured.
        h.Settings.SetInt(Keys.GameStart, tutorialDone ? 1 : 0);
        h.Load(GameScenes.Training);
        h.Host.ClickAndStep(TrainingScene.LevelButtonName(4));
        h.Host.RunSeconds(6); // warm-up: the idle clips and the demonstration have all run once

        Assert.Equal(0, AllocationMeter.SteadyState(() => h.Host.RunSeconds(5)));
    }
}
