/*
 * Follows the tutorial overlay over simulated time. On an entry with Keys.GameStart at 0 the hints
 * replace the interface and map view for 25 seconds; then the setting becomes 1, the Wait object
 * appears and the winter scene starts loading in the background. The tests check both sides of
 * that moment, and what happens when the setting is already 1, the player leaves early or the
 * clock stops.
 */
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>The one-time tutorial overlay of the training ground.</summary>
public sealed class LevelTutorialTests
{
    private static readonly string[] Overlay = { "MovementHint", "RotationHint", "Demo" };
    private static readonly string[] Interface = { "GameUI", "MapCamera" };

    [Fact]
    public void The_first_entry_shows_the_hints_for_25_seconds_then_records_it_and_moves_on_to_the_winter_ride()
    {
        using var h = new LevelHarness();
        var host = h.Host;
        host.Load(GameScenes.Training);

        Assert.All(Overlay, n => Assert.True(host.IsShown(n), n));
        Assert.All(Interface, n => Assert.False(host.IsShown(n), n));
        Assert.False(host.IsShown("Wait"));

        // 24.9 and then 0.2 seconds bracket the 25-second mark: at 24.9 Wait is hidden and nothing
        // is saved or loading, and at 25.1 all three have changed.
        host.RunSeconds(24.9);
        Assert.False(host.IsShown("Wait"));
        Assert.Equal(0, h.Settings.GetInt(Keys.GameStart));
        Assert.Null(host.Scenes.Background);

        host.RunSeconds(0.2);
        Assert.True(host.IsShown("Wait"));
        Assert.Equal(1, h.Settings.GetInt(Keys.GameStart));
        Assert.Equal(GameScenes.WinterScene, host.Scenes.Background?.SceneName);

        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.WinterScene, 2));
    }

    [Fact]
    public void A_later_entry_leaves_the_interface_and_map_view_as_built_and_stays_put()
    {
        using var h = new LevelHarness();
        h.Settings.SetInt(Keys.GameStart, 1);
        var host = h.Host;
        host.Load(GameScenes.Training);

        Assert.All(Interface, n => Assert.True(host.IsShown(n), n));
        Assert.All(Overlay, n => Assert.False(host.IsShown(n), n));

        // Longer than the 25 seconds of the tutorial, so a countdown running here would have ended
        // and changed the scene.
        host.RunSeconds(30);
        Assert.Equal(GameScenes.Training, host.Scene!.Name);
        Assert.Null(host.Scenes.Background);
        Assert.True(host.CanClick(TrainingScene.PlaceButtonName));
    }

    [Fact]
    public void Leaving_after_10_seconds_records_nothing_and_the_next_entry_runs_the_tutorial_again()
    {
        using var h = new LevelHarness();
        var host = h.Host;
        host.Load(GameScenes.Training);
        host.RunSeconds(10);

        Assert.True(host.ClickAndStep(TrainingScene.BackButtonName));
        Assert.Equal(GameScenes.MainMenu, host.Scene!.Name);
        // 10 seconds before leaving and 20 after make 30, so a countdown that outlived its scene
        // would have ended by now and loaded the winter scene.
        host.RunSeconds(20);

        Assert.Equal(0, h.Settings.GetInt(Keys.GameStart));
        Assert.DoesNotContain(GameScenes.WinterScene, host.Scenes.Loaded);

        host.Load(GameScenes.Training);
        Assert.True(host.IsShown("MovementHint"));
        Assert.False(host.IsShown("GameUI"));
    }

    [Fact]
    public void A_stopped_clock_holds_the_hints_up()
    {
        using var h = new LevelHarness();
        var host = h.Host;
        host.Load(GameScenes.Training);
        host.RunSeconds(20);

        host.Time.timeScale = 0;
        host.RunSeconds(30);
        Assert.False(host.IsShown("Wait"));
        Assert.Equal(0, h.Settings.GetInt(Keys.GameStart));

        host.Time.timeScale = 1;
        // 20 seconds ran before the stop, so 5.1 more make 25.1; the 30 stopped seconds must count
        // for nothing, and the first 20 must not be lost.
        host.RunSeconds(5.1);
        Assert.True(host.IsShown("Wait"));
    }

    [Theory]
    [InlineData("Training")]
    [InlineData("WinterScene")]
    public void The_back_key_leaves_for_the_main_menu(string scene)
    {
        using var h = new LevelHarness();
        // Keeps the tutorial from running, so the key is pressed with the normal interface up.
        h.Settings.SetInt(Keys.GameStart, 1);
        h.Host.Load(scene);
        h.Host.RunSeconds(1);

        h.Host.PressKey(TapDerby.Platform.Key.Escape);
        h.Host.RunFrames(2);

        Assert.Equal(GameScenes.MainMenu, h.Host.Scene!.Name);
    }
}
