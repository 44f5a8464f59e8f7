using TapDerby.Platform;

namespace TapDerby.Tests.TestScenes;

/// <summary>
/// A headless host on a fresh temporary save folder with a fixed seed and the 60 fps step, over scenes registered by the
/// test itself. Disposing it shuts the host down and deletes the folder (one the test gave it stays the test's).
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly TempFolder? _folder;

    public TestHost(SceneRegistry scenes, int seed = 1234, string? saveDirectory = null)
    {
        _folder = saveDirectory is null ? new TempFolder("host") : null;
        SaveDirectory = saveDirectory ?? _folder!.Path;
        Host = new GameHost(scenes, new HostOptions { SaveDirectory = SaveDirectory, Seed = seed });
    }

    /// <summary>A host with one scene, "Test", laid out by <paramref name="build"/>.</summary>
    public TestHost(Action<Scene> build, int seed = 1234, string? saveDirectory = null)
        : this(new SceneRegistry().Add("Test", build), seed, saveDirectory)
    {
    }

    public GameHost Host { get; }

    public string SaveDirectory { get; }

    /// <summary>Loads the scene "Test" (one frame: built, first-frame steps run).</summary>
    public Scene Load() => Host.Load("Test");

    public void Dispose()
    {
        Host.Dispose();
        _folder?.Dispose();
    }
}
