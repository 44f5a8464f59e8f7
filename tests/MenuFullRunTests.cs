/*
 * Plays one whole session through the real scenes: menu, quick race, result panel and menu again.
 * The race is won with simulated touches fed frame by frame, and the cash saved at the result is
 * then compared with the labels of the reloaded menu. The run values must outlive the scene
 * change, since they carry the race mode and the rating flag back.
 */
using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>A fresh install's first quick race, won by tapping, and the return to the menu.</summary>
public class MenuFullRunTests
{
    [Fact]
    public void Fresh_install_quick_race_won_returns_to_the_menu_with_more_cash_and_the_rating_prompt()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        Assert.Equal("1000", host.Text("MenuCash"));
        h.Press("PlayButton");
        h.Press("QuickRaceButton");
        h.Press("NextFromLevel");
        h.Press("SelectAnimalButton");
        h.Press("EquipButton0");
        h.Press("StartButton0");
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay, 3));
        Assert.Equal(1, h.Run.isShowRating);

        var gm = host.Get<gameManager>("GameManager");
        Assert.True(host.RunUntil(() => gm.gameStart, 40), "the race never started");
        // The limit is 9000 frames, 150 s at 60 frames per second. A touch lasts one frame in
        // every eight, about 7.5 taps a second, because a finger held down would not give separate
        // taps.
        for (int i = 0; i < 150 * 60 && !gm.isMissionCompleted && !gm.gameOver; i++)
        {
            host.Input.SetTouches(i % 8 == 0 ? 1 : 0);
            host.StepFrame();
        }

        host.Input.SetTouches(0);
        Assert.True(gm.isMissionCompleted, "the tapping player did not win");
        Assert.True(host.RunUntil(() => host.CanClick("ResultMainMenu"), 20));
        int cash = h.Saved.GetInt(Keys.Cash);
        Assert.True(cash > 1000, $"cash {cash} after a won race");
        h.Press("ResultMainMenu");

        Assert.Equal(GameScenes.MainMenu, host.Scene!.Name);
        Assert.Equal(1f, host.Time.timeScale);
        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Text("MenuCash"));
        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Text("LevelCash"));
        Assert.True(host.IsShown("RatePanel"));
        Assert.False(host.IsShown("LogoSplash"));
        Assert.Equal(Keys.QuickRace, h.Run.raceMode);
        Assert.False(host.IsShown("NextFromLevel"));
    }
}
