using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// The rewarded-video holder on "Ads Controller". The stores' video buttons ask it to show a (house) ad; once the ad has
/// been shown and closed it pays the store's reward.
/// </summary>
/// <remarks>
/// An interstitial is ready a moment after it is requested; the holder waits up to <see cref="ReadySeconds"/> for one.
/// If none becomes ready (ads switched off) nothing is paid, with one log line: a reward needs a watched ad.
/// </remarks>
public sealed class adsController : Component
{
    /// <summary>The rewarded placement.</summary>
    public string placementId = "rewardedVideo";

    /// <summary>Seconds to wait for an ad to be ready.</summary>
    public const float ReadySeconds = 3f;

    private RoutineHandle _showing;

    /// <summary>True while an ad is being fetched or shown for a reward.</summary>
    public bool IsBusy => _showing.IsRunning;

    /// <summary>Shows a rewarded ad, then calls <paramref name="reward"/>. A second press while one runs is ignored.</summary>
    public void ShowRewardedVideo(Action reward)
    {
        if (_showing.IsRunning)
        {
            return;
        }

        _showing = StartCoroutine(ShowThenReward(reward));
    }

    private IEnumerator<Wait> ShowThenReward(Action reward)
    {
        var ads = Find("Admob")?.GetComponent<AdComponent>();
        if (ads is null)
        {
            Log($"No ad object for the {placementId} ad; no reward paid.");
            yield break;
        }

        if (!ads.IsInterstitialLoaded)
        {
            ads.RequestInterstitial();
            double waited = 0;
            while (!ads.IsInterstitialLoaded && waited < ReadySeconds)
            {
                waited += Time.unscaledDeltaTime;
                yield return Wait.NextFrame;
            }

            if (!ads.IsInterstitialLoaded)
            {
                Log($"No {placementId} ad is ready; no reward paid.");
                yield break;
            }
        }

        ads.ShowInterstitial();
        ads.RequestInterstitial();
        while (Host.Ads.Presenter.IsShowing)
        {
            yield return Wait.NextFrame;
        }

        reward();
    }
}
