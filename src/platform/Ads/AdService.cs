namespace TapDerby.Platform;

/// <summary>Shows a loaded ad to the player (the desktop draws a house-ad card; headless shows nothing).</summary>
public interface IAdPresenter
{
    void ShowInterstitial(int variant);

    /// <summary>
    /// Shows a rewarded ad. The presenter calls <paramref name="finished"/> once, when the ad is gone: with true when it
    /// was watched to its end, with false when the player closed it before.
    /// </summary>
    void ShowRewarded(int variant, Action<bool> finished);

    /// <summary>True while an interstitial covers the game.</summary>
    bool IsShowing { get; }
}

/// <summary>
/// The presenter of a host without a screen: it records and shows nothing. A rewarded ad is over at once and counts as
/// watched, as there is nothing a player could close.
/// </summary>
public sealed class NoAdPresenter : IAdPresenter
{
    public int Shown { get; private set; }

    public bool IsShowing => false;

    public void ShowInterstitial(int variant) => Shown++;

    public void ShowRewarded(int variant, Action<bool> finished)
    {
        Shown++;
        finished(true);
    }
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
    private bool _rewardedRequested;
    private double _rewardedLoadingFor;
    private int _rewardedShows;
    private Func<bool>? _holdShows;

    internal AdService(IAdPresenter presenter, bool enabled, AdPacing? pacing = null)
    {
        Presenter = presenter;
        Enabled = enabled;
        Pacing = pacing ?? AdPacing.Quick;
    }

    public AdPacing Pacing { get; }

    /// <summary>
    /// True while the pacing keeps a requested interstitial from loading, and while a shown one waits to be put on the
    /// screen (the next one never loads before the last one was seen).
    /// </summary>
    public bool InterstitialHeldBack =>
        HeldInterstitial || (Pacing.WaitForFirstFinishedRace && !_raceFinished) || _sinceShown < Pacing.SecondsBetweenInterstitials;

    /// <summary>
    /// An interstitial was shown while its scene asked for shows to wait (a race's result panel is up): it goes on the
    /// screen when that scene is left, and the pacing counts from then.
    /// </summary>
    public bool HeldInterstitial { get; private set; }

    public IAdPresenter Presenter { get; }

    /// <summary>False with ads switched off: calls are recorded but nothing loads or shows.</summary>
    public bool Enabled { get; }

    public bool BannerRequested { get; private set; }

    public bool InterstitialLoaded { get; private set; }

    /// <summary>A rewarded ad is loaded and may be shown.</summary>
    public bool RewardedLoaded { get; private set; }

    /// <summary>True from a rewarded ad's show until the presenter reports it gone.</summary>
    public bool RewardedShowing { get; private set; }

    /// <summary>Whether the last rewarded ad was watched to its end (false while one shows, or after one closed early).</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>
    /// "RequestBanner", "RequestInterstitial", "ShowInterstitial" (shown) or "ShowInterstitial:none" (nothing loaded), and
    /// the same three for rewarded ads: "RequestRewarded", "ShowRewarded", "ShowRewarded:none".
    /// </summary>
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

    internal void RequestRewarded()
    {
        _calls.Add("RequestRewarded");
        if (Enabled && !RewardedLoaded)
        {
            _rewardedRequested = true;
        }
    }

    /// <summary>Shows the loaded rewarded ad; <see cref="RewardEarned"/> tells, once it is gone, whether it was watched.</summary>
    internal void ShowRewarded()
    {
        if (!Enabled || !RewardedLoaded || RewardedShowing)
        {
            _calls.Add("ShowRewarded:none");
            return;
        }

        _calls.Add("ShowRewarded");
        RewardedLoaded = false;
        RewardedShowing = true;
        RewardEarned = false;
        int show = ++_rewardedShows;
        Presenter.ShowRewarded(_variant++, watched =>
        {
            // Only the first report of the latest show counts.
            if (show == _rewardedShows && RewardedShowing)
            {
                RewardedShowing = false;
                RewardEarned = watched;
            }
        });
    }

    /// <summary>The player has finished a race (won or lost) in this run.</summary>
    internal void PlayerFinishedRace() => _raceFinished = true;

    /// <summary>
    /// While <paramref name="hold"/> answers true, an interstitial shown is kept until the scene is left instead of
    /// covering it. Set by a scene's component; forgotten when its scene is left.
    /// </summary>
    internal void HoldShowsWhile(Func<bool>? hold) => _holdShows = hold;

    /// <summary>The scene is being left: a held interstitial goes on the screen now, and the scene's hold is forgotten.</summary>
    internal void SceneLeft()
    {
        _holdShows = null;
        if (HeldInterstitial)
        {
            HeldInterstitial = false;
            Present();
        }
    }

    internal void ShowInterstitial()
    {
        if (!Enabled || !InterstitialLoaded)
        {
            _calls.Add("ShowInterstitial:none");
            return;
        }

        _calls.Add("ShowInterstitial");
        InterstitialLoaded = false;
        if (_holdShows?.Invoke() == true)
        {
            HeldInterstitial = true;
            return;
        }

        Present();
    }

    private void Present()
    {
        _sinceShown = 0;
        Presenter.ShowInterstitial(_variant++);
    }

    internal void Tick(double realSeconds)
    {
        if (_rewardedRequested)
        {
            _rewardedLoadingFor += realSeconds;
            if (_rewardedLoadingFor >= Pacing.LoadSeconds)
            {
                _rewardedRequested = false;
                _rewardedLoadingFor = 0;
                RewardedLoaded = true;
            }
        }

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
