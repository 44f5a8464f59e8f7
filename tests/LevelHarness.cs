using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// A headless host for the level tests on a fresh temporary save folder with a pinned seed, over the game's scenes and,
/// optionally, one extra scene "Test" laid out by the test.
/// </summary>
public sealed class LevelHarness : IDisposable
{
    public const string TestScene = "Test";

    public LevelHarness(Action<Scene>? testScene = null, int seed = 4242)
    {
        var scenes = GameScenes.CreateRegistry();
        if (testScene is not null)
        {
            scenes.Add(TestScene, testScene);
        }

        Host = new GameHost(scenes, new HostOptions { SaveDirectory = Dir, Seed = seed });
    }

    private readonly TempFolder _folder = new("level");

    public string Dir => _folder.Path;

    public GameHost Host { get; }

    public SavedSettings Settings => Host.Settings;

    public IReadOnlyList<string> Log => Host.Log.Lines;

    public Scene Load(string scene) => Host.Load(scene);

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}
