using TapDerby.Platform;

namespace TapDerby.Tests.TestScenes;

/// <summary>
/// A headless host on a fresh temporary save folder with a fixed seed and the 60 fps step, over scenes registered by the
/// test itself. Disposing it shuts the host down and deletes the folder.
/// </summary>
public sealed class TestHost : IDisposable
{
    public TestHost(SceneRegistry scenes, int seed = 1234, string? saveDirectory = null)
    {
        OwnsDirectory = saveDirectory is null;
        SaveDirectory = saveDirectory ?? NewSaveDirectory();
        Host = new GameHost(scenes, new HostOptions { SaveDirectory = SaveDirectory, Seed = seed });
    }

    /// <summary>A host with one scene, "Test", laid out by <paramref name="build"/>.</summary>
    public TestHost(Action<Scene> build, int seed = 1234, string? saveDirectory = null)
        : this(new SceneRegistry().Add("Test", build), seed, saveDirectory)
    {
    }

    public GameHost Host { get; }

    public string SaveDirectory { get; }

    private bool OwnsDirectory { get; }

    /// <summary>Loads the scene "Test" (one frame: built, first-frame steps run).</summary>
    public Scene Load() => Host.Load("Test");

    public static string NewSaveDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapderby-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsDirectory)
        {
            try
            {
                Directory.Delete(SaveDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
