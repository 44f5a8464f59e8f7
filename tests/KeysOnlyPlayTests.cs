using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// A fresh install played with a keyboard alone, and again with a game controller alone: every screen is opened, used
/// and left, an animal is bought and equipped, a quick race is won and the player comes back to the main menu. It fails
/// as soon as a screen cannot be reached, used or left without a pointer.
/// </summary>
public class KeysOnlyPlayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_install_is_played_to_a_won_race_and_back_without_a_pointer(bool controller)
    {
        using var h = new MenuHarness(adsEnabled: false);
        var host = h.MenuReady();
        var p = new KeysOnly(host, controller);
        Assert.Equal("PlayButton", host.FocusedName);

        // The settings and back.
        p.Press("SettingsButton");
        Assert.True(host.IsShown("SettingPanel"));
        p.Press("MusicToggle");
        Assert.Equal(0, host.Settings.GetInt(Keys.Music));
        p.Press("MusicToggle");
        Assert.Equal(1, host.Settings.GetInt(Keys.Music));
        p.Back();
        Assert.True(host.IsShown("Main Menu"));

        // The exit dialog, opened and answered with the back key.
        p.Back();
        Assert.True(host.IsShown("ExitPanel"));
        p.Back();
        Assert.False(host.IsShown("ExitPanel"));
        Assert.False(host.QuitRequested);

        // The training ground, and out of it again.
        p.Press("TrainingButton");
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.Training, 5));
        host.RunSeconds(1);
        p.Pause(); // Escape, or the controller's Start: the way out of the riding grounds
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.MainMenu && host.Find("Main Menu") is not null, 5));

        // The shop: browse to the second animal, which a fresh install cannot pay for yet; the message is answered.
        p.Press("ShopButton");
        Assert.True(host.IsShown("AnimalSelection"));
        Assert.Equal("SelectAnimalButton", host.FocusedName);
        p.Submit();
        Assert.True(host.IsShown("AnimalStore0"));
        p.BrowseOn();
        Assert.Equal("BuyButton0", host.FocusedName);
        p.Submit();
        Assert.True(host.IsShown("NECMessage0"));
        Assert.Equal("NECOk0", host.FocusedName);
        p.Back();
        Assert.False(host.IsShown("NECMessage0"));
        p.Back();
        Assert.True(host.IsShown("AnimalSelection"));
        p.Back();
        Assert.True(host.IsShown("Main Menu"));

        // The tournament panel and the opponent store, each opened and left.
        p.Press("PlayButton");
        p.Press("TournamentButton");
        Assert.Equal("NextFromLevel", host.FocusedName);
        p.Submit();
        Assert.True(host.IsShown("TournamentPanel"));
        Assert.Equal("Stage1Button", host.FocusedName);
        p.Back();
        Assert.True(host.IsShown("LevelSelection"));
        p.Press("OneToOneButton");
        p.Press("NextFromLevel");
        p.Press("SelectAnimalButton");
        Assert.Equal("BuyButton0", host.FocusedName); // the store is still on the animal it showed last
        p.BrowseBack();
        Assert.Equal("EquipButton0", host.FocusedName);
        p.Submit();
        Assert.Equal(Catalogue.Animals[0].Name, host.Settings.GetString(Keys.EquipedItem));
        Assert.Equal("StartButton0", host.FocusedName);
        p.Submit();
        Assert.True(host.RunUntil(() => host.IsShown("OpponentStore"), 2));

        // A rival bought with the first cash: browse, Buy, Yes, Equip.
        Assert.Equal("OpponentEquip", host.FocusedName);
        p.BrowseOn();
        Assert.Equal("OpponentBuy", host.FocusedName);
        int cash = host.Settings.GetInt(Keys.Cash);
        p.Submit();
        Assert.Equal("OpponentConfirmYes", host.FocusedName);
        p.Submit();
        Assert.Equal(cash - Catalogue.Animals[1].OpponentPrice, host.Settings.GetInt(Keys.Cash));
        Assert.Equal("OpponentEquip", host.FocusedName);
        p.Submit();
        Assert.Equal(Catalogue.Animals[1].Name, host.Settings.GetString(Keys.EquipedOpponent));
        Assert.Equal("OpponentPlay", host.FocusedName);
        p.Back();
        Assert.True(host.IsShown("AnimalSelection"));
        p.Back();
        Assert.True(host.IsShown("LevelSelection"));

        // A quick race, won.
        p.Press("QuickRaceButton");
        p.Press("NextFromLevel");
        p.Submit(); // Select
        Assert.Equal("StartButton0", host.FocusedName);
        p.Submit();
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay, 5));
        Assert.True(host.RunUntil(() => host.CanClick(GamePlayScene.SkipButtonName), 15), $"{host.FocusedName}: {string.Join(", ", host.FocusOrder())}");
        Assert.Equal(GamePlayScene.SkipButtonName, host.FocusedName);
        p.Submit();
        var race = host.Get<Game.Race.gameManager>("GameManager");
        Assert.True(race.isSkipped);
        Assert.True(host.RunUntil(() => race.gameStart, 6));

        // Paused and resumed on the way.
        for (int i = 0; i < 30; i++)
        {
            p.Run();
            host.RunFrames(8);
        }

        p.Pause();
        Assert.True(race.isPause);
        Assert.Equal("PauseResume", host.FocusedName);
        if (controller)
        {
            p.Back(); // B resumes too
        }
        else
        {
            p.Pause();
        }

        host.StepFrame();
        Assert.False(race.isPause);
        for (int i = 0; i < 4000 && !host.IsShown("MissionCompletePanel"); i++)
        {
            p.Run();
            host.RunFrames(8);
        }

        Assert.True(host.IsShown("MissionCompletePanel"), "the race was not won");
        Assert.Equal("ResultNext", host.FocusedName);
        p.Press("ResultMainMenu");
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.MainMenu && host.Find("Main Menu") is not null, 5));
        Assert.True(host.Settings.GetInt(Keys.Cash) > cash - Catalogue.Animals[1].OpponentPrice, "the win paid nothing");

        // After a first race the rating prompt asks; its focus is on No thanks.
        Assert.True(host.IsShown("RatePanel"));
        Assert.Equal("NoThanksButton", host.FocusedName);
        p.Submit();
        Assert.False(host.IsShown("RatePanel"));
        Assert.Equal("PlayButton", host.FocusedName);
    }
}
