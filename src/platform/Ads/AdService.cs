namespace TapDerby.Platform;

/// <summary>Shows a loaded interstitial to the player (the desktop draws a house-ad card; headless shows nothing).</summary>
public interface IAdPresenter
{
    void ShowInterstitial(int variant);

    /// <summary>True while an interstitial covers the game.</summary>
    bool IsShowing { get; }
}

/// <summary>The presenter of a host without a screen: it records and shows nothing.</summary>
public sealed class NoAdPresenter : IAdPresenter
{
    public int Shown { get; private set; }

    public bool IsShowing => false;

    public void ShowInterstitial(int variant) => Shown++;
}

/// <summary>
/// The advertising service behind every ad component. It lives as long as the host, so an interstitial requested in one
/// scene can be shown in the next. An interstitial is loaded a short real time after it is requested, as its
/// <see cref="AdPacing"/> allows, and shows only if loaded. Every call is recorded for tests.
/// </summary>
public sealed class AdService
{
    /// <summary>Real seconds between a request and the ad being ready (the default of every <see cref="AdPacing"/>).</summary>
    public const double LoadSeconds = 1.0;

    private readonly List<string> _calls = new();
    private bool _requested;
    private double _loadingFor;
    private double _sinceShown = double.PositiveInfinity;
    private bool _raceFinished;
    private int _variant;

    internal AdService(IAdPresenter presenter, bool enabled, AdPacing? pacing = null)
    {
        Presenter = presenter;
        Enabled = enabled;
        Pacing = pacing ?? AdPacing.Quick;
    }

    public AdPacing Pacing { get; }

    /// <summary>True while the pacing keeps a requested interstitial from loading.</summary>
    public bool InterstitialHeldBack =>
        (Pacing.WaitForFirstFinishedRace && !_raceFinished) || _sinceShown < Pacing.SecondsBetweenInterstitials;

    public IAdPresenter Presenter { get; }

    /// <summary>False with ads switched off: calls are recorded but nothing loads or shows.</summary>
    public bool Enabled { get; }

    public bool BannerRequested { get; private set; }

    public bool InterstitialLoaded { get; private set; }

    /// <summary>"RequestBanner", "RequestInterstitial", "ShowInterstitial" (shown) or "ShowInterstitial:none" (nothing loaded).</summary>
    public IReadOnlyList<string> Calls => _calls;

    public int CountOf(string call) => _calls.Count(c => c == call);

    internal void RequestBanner()
    {
        _calls.Add("RequestBanner");
        BannerRequested = Enabled;
    }

    internal void RequestInterstitial()
    {
        _calls.Add("RequestInterstitial");
        if (Enabled && !InterstitialLoaded)
        {
            _requested = true;
        }
    }

    /// <summary>The player has finished a race (won or lost) in this run.</summary>
    internal void PlayerFinishedRace() => _raceFinished = true;

    internal void ShowInterstitial()
    {
        if (!Enabled || !InterstitialLoaded)
        {
            _calls.Add("ShowInterstitial:none");
            return;
        }

        _calls.Add("ShowInterstitial");
        InterstitialLoaded = false;
        _sinceShown = 0;
        Presenter.ShowInterstitial(_variant++);
    }

    internal void Tick(double realSeconds)
    {
        _sinceShown += realSeconds;
        if (!_requested || InterstitialHeldBack)
        {
            return;
        }

        _loadingFor += realSeconds;
        if (_loadingFor >= Pacing.LoadSeconds)
        {
            _requested = false;
            _loadingFor = 0;
            InterstitialLoaded = true;
        }
    }
}
