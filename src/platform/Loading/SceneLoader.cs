namespace TapDerby.Platform;

/// <summary>
/// The loading-screen scene loader: given a scene name it shows its own object (the loading screen), fills its progress
/// bar while the scene loads in the background, and the loaded scene replaces the current one. The caller does not wait.
/// </summary>
public sealed class SceneLoader : Component
{
    private LoadOperation? _operation;

    /// <summary>The progress bar (an image filled horizontally), optional.</summary>
    public Image? ProgressBar;

    /// <summary>A label showing the percentage, optional.</summary>
    public Label? ProgressText;

    /// <summary>The scene being loaded, if any.</summary>
    public string? Loading => _operation?.SceneName;

    public void LoadScene(string name)
    {
        Owner.SetActive(true);
        _operation = Scenes.LoadSceneAsync(name);
        Show(0);
    }

    private SceneManager Scenes => Host.Scenes;

    public override void Update()
    {
        if (_operation is not null)
        {
            Show(_operation.progress);
        }
    }

    private int _shownPercent = -1;

    private void Show(float progress)
    {
        if (ProgressBar is not null)
        {
            ProgressBar.fillAmount = progress;
        }

        int percent = (int)(progress * 100);
        if (ProgressText is not null && percent != _shownPercent)
        {
            _shownPercent = percent;
            ProgressText.text = PercentText(percent);
        }
    }

    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => $"Loading... {p}%").ToArray();

    private static string PercentText(int p) => Percents[Math.Clamp(p, 0, 100)];
}
