using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// A fresh install's real main menu, past its first-run splash and ready for clicks, on a save folder of its own that
/// goes with it: the starting point of the checks that feed the window's pointer and keys to the game.
/// </summary>
public abstract class ReadyMainMenu : IDisposable
{
    private readonly TempFolder _folder;

    protected ReadyMainMenu(string name)
    {
        _folder = new TempFolder(name);
        Host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = _folder.Path, Seed = 1, AdsEnabled = false });
        Host.Load(GameScenes.MainMenu);
        Host.RunSeconds(3); // past the first-run splash
        Assert.True(Host.CanClick("PlayButton"), "the main menu is not ready for clicks");
    }

    protected GameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();

        GC.SuppressFinalize(this);
    }
}
