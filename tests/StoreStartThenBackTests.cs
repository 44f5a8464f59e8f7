using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// Start (or Play in the opponent store) and then Back before the half-second start wait is over: the start still
/// goes through, because hiding the store does not end its start routine. The loading image never stays up.
/// </summary>
public class StoreStartThenBackTests
{
    /// <summary>Fresh install to the animal store of carousel position 0 in the given race mode, the animal equipped.</summary>
    private static void ToEquippedStore(MenuHarness h, string mode)
    {
        h.ToCarousel(mode);

        h.Press("SelectAnimalButton");
        h.Press("EquipButton0");
    }

    [Theory]
    [InlineData(Keys.QuickRace, 1)]
    [InlineData(Keys.QuickRace, 29)]
    [InlineData(Keys.Tournament, 1)]
    [InlineData(Keys.Tournament, 29)]
    [InlineData(Keys.OneToOne, 1)]
    [InlineData(Keys.OneToOne, 29)]
    public void Back_pressed_while_the_start_waits_still_starts_the_race(string mode, int framesBeforeBack)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        ToEquippedStore(h, mode);
        string animal = h.Saved.GetString(Keys.EquipedItem);

        Assert.True(host.Click("StartButton0"));
        host.RunFrames(framesBeforeBack);
        Assert.True(host.IsShown("LoadingImage"));
        h.Press("StoreBack0");
        Assert.True(host.IsShown("AnimalSelection"));
        Assert.False(host.IsShown("AnimalStore0"));

        host.RunSeconds(0.5);
        Assert.False(host.IsShown("LoadingImage"));
        if (mode == Keys.OneToOne)
        {
            // The opponent store opens as it would have without Back; its own Play then Back loads the race.
            Assert.True(host.IsShown("OpponentStore"));
            Assert.Null(host.Scenes.Background);
            h.Press("OpponentEquip");
            Assert.True(host.Click("OpponentPlay"));
            host.RunFrames(framesBeforeBack);
            h.Press("OpponentBack");
            Assert.False(host.IsShown("OpponentStore"));
            host.RunSeconds(0.5);
            Assert.False(host.IsShown("LoadingImage"));
        }

        Assert.True(host.IsShown("Loading"));
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay, 2), "the race never loaded");
        Assert.Equal(mode, host.Text("RaceModeLabel"));
        Assert.True(host.IsShown(animal));

        // The race that started this way runs as any other: the release comes after the intro.
        Assert.True(host.RunUntil(() => host.CanClick(GamePlayScene.SkipButtonName), 10));
        h.Press(GamePlayScene.SkipButtonName);
        Assert.True(host.RunUntil(() => host.Get<gameManager>("GameManager").gameStart, 10));
    }
}
