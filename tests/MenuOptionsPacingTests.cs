using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// The difficulty and "Short start" on the options screen: saved at once, shown as saved when the screen opens again,
/// kept by a reset of the progress, and played by the next race.
/// </summary>
public class MenuOptionsPacingTests
{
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
        foreach (string press in new[] { "DifficultyDown", "DifficultyUp", "DifficultyUp", "DifficultyUp", "Difficulty", "Difficulty" })
        {
            h.Press(press);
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
        host = h.MenuReady();
        ToOptions(h);
        Assert.True(host.Get<Platform.Toggle>("ShortStartToggle").isOn);
    }

    [Fact]
    public void A_reset_of_the_progress_keeps_both_options()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        ToOptions(h);
        h.Press("DifficultyUp");
        h.Press("ShortStartToggle");
        h.Press("ResetProgressButton");
        h.Press("ResetYes");
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.MainMenu && host.Find("Main Menu") is not null, 5));
        Assert.Equal(Difficulty.Hard, Difficulty.Of(h.Saved));
        Assert.True(ShortStart.IsOn(h.Saved));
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
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay && host.CanClick(GamePlayScene.SkipButtonName), 3));
        host.Tap();
        var gm = host.Get<gameManager>("GameManager");
        Assert.True(host.RunUntil(() => gm.gameStart, 4));
        Assert.InRange((host.Time.frameCount - pressed) / 60.0, 3.0, 4.0);
        Assert.Equal("Level 1 \u00b7 Beat one rival or more \u00b7 Hard", host.Text("RaceTarget"));
    }
}
