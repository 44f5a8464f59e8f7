/*
 * Drives the real race scene and the main menu, checking that the stored level number reaches the
 * race and that play still works in the result. The race tests store the number through the
 * RaceHarness callback and then enter; one goes on to run to the start and tap until the level is
 * completed. The menu test goes from scene to scene on one host, starting from an empty save
 * folder so that the tutorial has not been seen.
 */
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The environment of the real race scene, and a race run in each kind of scene.</summary>
public sealed class LevelGamePlayTests
{
    [Theory]
    [InlineData(2, "LevelOne", "GreenDay", "TerrainOne")]
    [InlineData(8, "LevelTwo", "WinterDusk", "TerrainTwo")]
    public void The_race_scene_takes_its_environment_from_the_level_number(int level, string environment, string sky, string terrain)
    {
        using var race = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, level));
        var host = race.Enter();

        Assert.True(host.IsShown(environment));
        Assert.True(host.IsShown(terrain));
        Assert.Equal(sky, host.Scene!.RenderSettings.skybox!.Name);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void A_race_in_a_base_or_winter_scene_still_walks_in_starts_and_is_won_by_tapping(int level)
    {
        using var race = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, level));
        var host = race.Enter();
        Assert.Equal(level == 5 ? "Day" : "WinterDusk", host.Scene!.RenderSettings.skybox!.Name);
        // Level 5 must show neither environment; level 9 must show one, and the next check names
        // it as LevelTwo with the snowfall hidden.
        Assert.Equal(level == 5, !host.IsShown("LevelOne") && !host.IsShown("LevelTwo"));
        Assert.Equal(level == 9, host.IsShown("LevelTwo") && !host.IsShown("fx"));

        race.RunToStart();
        Assert.True(race.TapUntil(() => race.Manager.levelCompleted, 120), "a tapping player wins");
    }

    [Fact]
    public void The_main_menu_training_button_leads_through_the_tutorial_to_the_winter_ride_and_back()
    {
        using var h = new LevelHarness();
        var host = h.Host;
        host.Load(GameScenes.MainMenu);
        Assert.True(host.RunUntil(() => host.CanClick("TrainingButton"), 10), "the menu offers training");

        host.Click("TrainingButton");
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.Training, 3));
        Assert.True(host.IsShown("MovementHint"));

        // The hints stay up for 25 seconds, so 27 leaves about two for the winter scene to load
        // and take over.
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.WinterScene, 27));
        host.Tap();
        Assert.True(host.Get<PathFollower>(WinterRideScene.RacerName).IsPlaying());

        Assert.True(host.ClickAndStep(WinterRideScene.BackButtonName));
        Assert.Equal(GameScenes.MainMenu, host.Scene!.Name);
    }
}
