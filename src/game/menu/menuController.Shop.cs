using TapDerby.Game.Store;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// The shop opened from the main menu, and the way back from it: the carousel's Back returns the player to the main menu
/// they came from, not to the race modes they never saw.
/// </summary>
public partial class menuController
{
    /// <summary>The top bar shown in the shop opened from the main menu, where the menu's own bar is hidden.</summary>
    public SceneObject? ShopTopBar;

    /// <summary>True from the main menu's Shop until the player leaves the carousel by its Back.</summary>
    public bool ShopFromMainMenu { get; private set; }

    /// <summary>The main menu's Shop button: the shop, with the top bar the main menu had, remembering where it came from.</summary>
    public void OpenShop()
    {
        ShopStore();
        Show(Screens.ShopTopBar);
        ShopFromMainMenu = true;
    }

    /// <summary>The carousel's Back: to the main menu when the shop was opened there, otherwise to the race modes.</summary>
    public void BackFromCarousel(AnimalSelection carousel)
    {
        if (!ShopFromMainMenu)
        {
            carousel.BackFromAnimalSelection();
            Back();
            return;
        }

        ShopFromMainMenu = false;
        carousel.LeaveWithoutBackdrop();
        ShowThenRequest();
        Show(Screens.MainMenuFromShop);
    }
}
