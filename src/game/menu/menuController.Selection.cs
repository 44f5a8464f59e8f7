using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// The menu's navigation from the main menu to the animal selection: race mode, quick-race level, tournament stage and
/// the back buttons between these screens. Most steps show the loaded interstitial and request the next.
/// </summary>
public partial class menuController
{
    public void Play()
    {
        ButtonClick();
        MainMenu?.SetActive(false);
        LevelSelection?.SetActive(true);
        MainCamera?.SetActive(false);
        LevelSelectionCamera?.SetActive(true);
        StoreCamera?.SetActive(false);
    }

    /// <summary>Chooses the race mode ("QuickRace", "Tournament" or "One-To-One") and offers Next.</summary>
    public void RaceMode(string mode)
    {
        ButtonClick();
        Saved.SetString(Keys.RaceMode, mode);
        raceMode = mode;
        ShowThenRequest();
        NextFromLevel?.SetActive(true);
    }

    public void Next_RaceSelection()
    {
        ButtonClick();
        if (raceMode == Keys.QuickRace)
        {
            // The quick-race series always starts again at level 1 from here.
            Saved.SetInt(Keys.LevelNumber, 1);
            StoreDogs?.SetActive(true);
            LevelSelectionCamera?.SetActive(true);
            DogBox?.SetActive(false);
            LiveMenu?.SetActive(true);
            MenuDogs?.SetActive(false);
            ShowThenRequest();
            AnimalSelection?.SetActive(true);
            LevelSelection?.SetActive(false);
        }
        else if (raceMode == Keys.Tournament)
        {
            ShowThenRequest();
            LevelSelection?.SetActive(false);
            LiveMenu?.SetActive(true);
            MenuDogs?.SetActive(true);
            AnimalSelection?.SetActive(false);
            LevelSelectionCamera?.SetActive(true);
            StoreDogs?.SetActive(true);
            TournamentPanel?.SetActive(true);
            NextFromLevel?.SetActive(true);
            DogBox?.SetActive(true);

            // Only the furthest open stage's button is made usable; the others keep their state as built.
            int furthest = Saved.GetInt(Keys.LevelCompleted) - 2;
            if (furthest >= 0 && furthest < TournamentButtons.Length)
            {
                TournamentButtons[furthest].interactable = true;
            }
        }
        else if (raceMode == Keys.OneToOne)
        {
            ShowThenRequest();
            StoreDogs?.SetActive(true);
            LevelSelectionCamera?.SetActive(true);
            DogBox?.SetActive(false);
            LiveMenu?.SetActive(true);
            MenuDogs?.SetActive(false);
            AnimalSelection?.SetActive(true);
            LevelSelection?.SetActive(false);
        }
    }

    /// <summary>Chooses a quick-race level (1 to 6), written unchecked.</summary>
    public void LevelSettings(int levelNumber)
    {
        ButtonClick();
        ShowThenRequest();
        Saved.SetInt(Keys.LevelNumber, levelNumber);
    }

    /// <summary>Chooses a tournament stage (1 to 5), written unchecked, and offers Next.</summary>
    public void LevelsSetting(int levelNumber)
    {
        ButtonClick();
        ShowThenRequest();
        Saved.SetInt(Keys.Level, levelNumber);
        NextFromTournament?.SetActive(true);
    }

    public void Next_Tournament()
    {
        ShowThenRequest();
        ButtonClick();
        LiveMenu?.SetActive(true);
        AnimalSelection?.SetActive(true);
        MenuDogs?.SetActive(false);
        TournamentPanel?.SetActive(false);
        MainCamera?.SetActive(false);
        LevelSelectionCamera?.SetActive(false);
        StoreCamera?.SetActive(true);
        DogBox?.SetActive(false);
    }

    /// <summary>From the tournament panel back to the race modes (no click sound).</summary>
    public void BackToLevels()
    {
        ShowThenRequest();
        TournamentPanel?.SetActive(false);
        LevelSelection?.SetActive(true);
        MainCamera?.SetActive(false);
        LevelSelectionCamera?.SetActive(true);
        StoreCamera?.SetActive(false);
        LiveMenu?.SetActive(true);
        DogBox?.SetActive(true);
        MenuDogs?.SetActive(true);
        StoreDogs?.SetActive(false);
    }

    /// <summary>From the animal selection back to the race modes.</summary>
    public void Back()
    {
        ButtonClick();
        ShowThenRequest();
        AnimalSelection?.SetActive(false);
        LiveMenu?.SetActive(true);
        LevelSelection?.SetActive(true);
        MainCamera?.SetActive(false);
        LevelSelectionCamera?.SetActive(true);
        StoreCamera?.SetActive(false);
    }

    public void BackToMenu()
    {
        ButtonClick();
        ShowThenRequest();
        MainMenu?.SetActive(true);
        LiveMenu?.SetActive(true);
        LevelSelection?.SetActive(false);
        MainCamera?.SetActive(true);
        LevelSelectionCamera?.SetActive(false);
        StoreCamera?.SetActive(false);
        DogBox?.SetActive(true);
        MenuDogs?.SetActive(true);
    }

    /// <summary>The shop from the main menu: the animal selection alone, before any race mode may have been chosen.</summary>
    public void ShopStore()
    {
        ButtonClick();
        ShowThenRequest();
        MainMenu?.SetActive(false);
        LiveMenu?.SetActive(false);
        AnimalSelection?.SetActive(true);
    }

    /// <summary>The training ride: loads the "Training" scene behind the loading screen.</summary>
    public void Training()
    {
        ButtonClick();
        var loader = LoadingComponent?.GetComponent<SceneLoader>() ?? LoadingComponent?.GetComponentInChildren<SceneLoader>(true);
        if (loader is null)
        {
            Host.Scenes.LoadScene("Training");
            return;
        }

        loader.LoadScene("Training");
    }
}
