using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// The menu's navigation from the main menu to the animal selection: race mode, quick-race level, tournament stage and
/// the back buttons between these screens. Most steps show the loaded interstitial and request the next.
/// </summary>
public partial class menuController
{
    /// <summary>One step of a screen change: a part of the menu shown or hidden.</summary>
    private readonly record struct Change(Func<menuController, SceneObject?> Part, bool Shown);

    private static Change On(Func<menuController, SceneObject?> part) => new(part, true);

    private static Change Off(Func<menuController, SceneObject?> part) => new(part, false);

    /// <summary>
    /// The menu's screens, each the parts it shows and hides in order; anything not named keeps its state. The way back to
    /// a screen names only what the way in changed, so a screen reached from two places may differ in its backdrop.
    /// </summary>
    private static class Screens
    {
        /// <summary>Play: the race modes over the main menu's box and walkers.</summary>
        public static readonly Change[] RaceModes =
        {
            Off(m => m.MainMenu), On(m => m.LevelSelection),
            Off(m => m.MainCamera), On(m => m.LevelSelectionCamera), Off(m => m.StoreCamera),
        };

        /// <summary>The animal selection's backdrop after a quick-race or one-to-one Next: the store's animals, no box.</summary>
        public static readonly Change[] SelectionBackdrop =
        {
            On(m => m.StoreDogs), On(m => m.LevelSelectionCamera), Off(m => m.DogBox), On(m => m.LiveMenu), Off(m => m.MenuDogs),
        };

        /// <summary>The animal selection in place of the race modes.</summary>
        public static readonly Change[] Selection = { On(m => m.AnimalSelection), Off(m => m.LevelSelection) };

        /// <summary>The tournament stages, with both the menu's and the store's animals and the box.</summary>
        public static readonly Change[] Tournament =
        {
            Off(m => m.LevelSelection), On(m => m.LiveMenu), On(m => m.MenuDogs), Off(m => m.AnimalSelection),
            On(m => m.LevelSelectionCamera), On(m => m.StoreDogs), On(m => m.TournamentPanel), On(m => m.NextFromLevel),
            On(m => m.DogBox),
        };

        /// <summary>The animal selection after the tournament stages, under the store camera.</summary>
        public static readonly Change[] TournamentSelection =
        {
            On(m => m.LiveMenu), On(m => m.AnimalSelection), Off(m => m.MenuDogs), Off(m => m.TournamentPanel),
            Off(m => m.MainCamera), Off(m => m.LevelSelectionCamera), On(m => m.StoreCamera), Off(m => m.DogBox),
        };

        /// <summary>From the tournament stages back to the race modes, with the menu's box and walkers.</summary>
        public static readonly Change[] RaceModesFromTournament =
        {
            Off(m => m.TournamentPanel), On(m => m.LevelSelection),
            Off(m => m.MainCamera), On(m => m.LevelSelectionCamera), Off(m => m.StoreCamera),
            On(m => m.LiveMenu), On(m => m.DogBox), On(m => m.MenuDogs), Off(m => m.StoreDogs),
        };

        /// <summary>From the animal selection back to the race modes; the backdrop stays as it was.</summary>
        public static readonly Change[] RaceModesFromSelection =
        {
            Off(m => m.AnimalSelection), On(m => m.LiveMenu), On(m => m.LevelSelection),
            Off(m => m.MainCamera), On(m => m.LevelSelectionCamera), Off(m => m.StoreCamera),
        };

        /// <summary>From the race modes back to the main menu.</summary>
        public static readonly Change[] MainMenu =
        {
            On(m => m.MainMenu), On(m => m.LiveMenu), Off(m => m.LevelSelection),
            On(m => m.MainCamera), Off(m => m.LevelSelectionCamera), Off(m => m.StoreCamera),
            On(m => m.DogBox), On(m => m.MenuDogs),
        };

        /// <summary>The shop from the main menu: the animal selection alone.</summary>
        public static readonly Change[] Shop = { Off(m => m.MainMenu), Off(m => m.LiveMenu), On(m => m.AnimalSelection) };

        /// <summary>The shop's own top bar, in place of the menu's that the shop hides.</summary>
        public static readonly Change[] ShopTopBar = { On(m => m.ShopTopBar) };

        /// <summary>From the shop back to the main menu it was opened on, with the menu's top bar again.</summary>
        public static readonly Change[] MainMenuFromShop =
        {
            Off(m => m.ShopTopBar), Off(m => m.AnimalSelection), On(m => m.MainMenu), On(m => m.LiveMenu),
        };
    }

    private void Show(Change[] screen)
    {
        foreach (var change in screen)
        {
            change.Part(this)?.SetActive(change.Shown);
        }
    }

    public void Play()
    {
        ButtonClick();
        Show(Screens.RaceModes);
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
            Show(Screens.SelectionBackdrop);
            ShowThenRequest();
            Show(Screens.Selection);
        }
        else if (raceMode == Keys.Tournament)
        {
            ShowThenRequest();
            Show(Screens.Tournament);

            // Only the furthest open stage's button is made usable; the others keep their state as built.
            int furthest = SavedState.TournamentUnlock(Host) - 2;
            if (furthest >= 0 && furthest < TournamentButtons.Length)
            {
                TournamentButtons[furthest].interactable = true;
            }
        }
        else if (raceMode == Keys.OneToOne)
        {
            ShowThenRequest();
            Show(Screens.SelectionBackdrop);
            Show(Screens.Selection);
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
        Show(Screens.TournamentSelection);
    }

    /// <summary>From the tournament panel back to the race modes (no click sound).</summary>
    public void BackToLevels()
    {
        ShowThenRequest();
        Show(Screens.RaceModesFromTournament);
    }

    /// <summary>From the animal selection back to the race modes.</summary>
    public void Back()
    {
        ButtonClick();
        ShowThenRequest();
        Show(Screens.RaceModesFromSelection);
    }

    public void BackToMenu()
    {
        ButtonClick();
        ShowThenRequest();
        Show(Screens.MainMenu);
    }

    /// <summary>The shop from the main menu: the animal selection alone, before any race mode may have been chosen.</summary>
    public void ShopStore()
    {
        ButtonClick();
        ShowThenRequest();
        Show(Screens.Shop);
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
