using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// A fresh install's real main menu, past its first-run splash and ready for clicks, on a save folder of its own that
/// goes with it: the starting point of the checks that feed the window's pointer and keys to the game.
/// </summary>
public abstract class ReadyMainMenu : IDisposable
{
    private readonly string _dir;

    protected ReadyMainMenu(string name)
    {
        _dir = Path.Combine(Path.GetTempPath(), "tapderby-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = _dir, Seed = 1, AdsEnabled = false });
        Host.Load(GameScenes.MainMenu);
        Host.RunSeconds(3); // past the first-run splash
        Assert.True(Host.CanClick("PlayButton"), "the main menu is not ready for clicks");
    }

    protected GameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
