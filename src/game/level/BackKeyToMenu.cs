using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Level;

/// <summary>
/// The device back key (Escape on the desktop) leaves the training ground or the winter ride for the main menu, the
/// same way the scene's back button does.
/// </summary>
public sealed class BackKeyToMenu : Component
{
    public const string MenuScene = "MainMenu";

    /// <summary>The click played on the way out, when sound is on.</summary>
    public AudioSource? ClickSound;

    public override void Update()
    {
        if (BackKey.WhileRunning(Input))
        {
            GoBack();
        }
    }

    /// <summary>Bound to the scene's back button as well.</summary>
    public void GoBack()
    {
        SavedState.Click(Settings, ClickSound);
        Host.Scenes.LoadScene(MenuScene);
    }
}
