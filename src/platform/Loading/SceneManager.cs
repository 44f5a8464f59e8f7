namespace TapDerby.Platform;

/// <summary>
/// Scene loading: a plain load (by name or build index) takes effect at the start of the next frame; a background load
/// keeps the current scene running, reports progress, and replaces it when ready.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Real seconds a background load takes, so its loading screen is seen rather than flashed.</summary>
    public const double BackgroundLoadSeconds = 0.8;

    private readonly GameHost _host;
    private readonly List<string> _loaded = new();

    internal SceneManager(GameHost host, SceneRegistry registry)
    {
        _host = host;
        Registry = registry;
    }

    public SceneRegistry Registry { get; }

    /// <summary>Build index of the scene waiting to take effect (-1 for none).</summary>
    internal int PendingIndex { get; private set; } = -1;

    /// <summary>The background load in progress, if any.</summary>
    public LoadOperation? Background { get; private set; }

    /// <summary>Every scene that took effect, in order (for tests).</summary>
    public IReadOnlyList<string> Loaded => _loaded;

    public Scene? ActiveScene => _host.Scene;

    /// <summary>Loads the named scene at the start of the next frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        int index = Registry.IndexOf(name);
        if (index < 0)
        {
            _host.Log.Write($"No scene named {name}; staying in the current scene.");
            return;
        }

        LoadScene(index);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Registry.Count)
        {
            _host.Log.Write($"No scene with build index {buildIndex}; staying in the current scene.");
            return;
        }

        Background = null;
        PendingIndex = buildIndex;
    }

    /// <summary>Starts loading the named scene in the background; it replaces the current scene when ready.</summary>
    public LoadOperation? LoadSceneAsync(string name)
    {
        int index = Registry.IndexOf(name);
        if (index < 0)
        {
            _host.Log.Write($"No scene named {name}; staying in the current scene.");
            return null;
        }

        Background = new LoadOperation(name, index);
        return Background;
    }

    internal void Tick(double realSeconds)
    {
        if (Background is null)
        {
            return;
        }

        Background.Elapsed += realSeconds;
        if (Background.Elapsed >= BackgroundLoadSeconds)
        {
            Background.isDone = true;
            PendingIndex = Background.BuildIndex;
            Background = null;
        }
    }

    internal int TakePending()
    {
        int p = PendingIndex;
        PendingIndex = -1;
        return p;
    }

    internal void Record(string name) => _loaded.Add(name);
}

/// <summary>A background scene load in progress.</summary>
public sealed class LoadOperation
{
    internal LoadOperation(string name, int index)
    {
        SceneName = name;
        BuildIndex = index;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    internal double Elapsed { get; set; }

    /// <summary>Progress 0..1.</summary>
    public float progress => (float)Math.Clamp(Elapsed / SceneManager.BackgroundLoadSeconds, 0, 1);

    public bool isDone { get; internal set; }
}
