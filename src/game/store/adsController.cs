using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// The rewarded-video holder on "Ads Controller". The stores' video buttons ask it to show a rewarded (house) ad; the
/// store's reward is paid only when the ad was watched to its end.
/// </summary>
/// <remarks>
/// A rewarded ad is ready a moment after it is requested; the holder waits up to <see cref="ReadySeconds"/> for one.
/// If none becomes ready (ads switched off) nothing is paid, with one log line: a reward needs a watched ad. An ad the
/// player closed early pays nothing either (the card says so), with its own log line. Rewarded ads are separate from the
/// interstitials, so the pause between interstitials never keeps a player from earning cash.
/// </remarks>
public sealed class adsController : Component
{
    /// <summary>The rewarded placement.</summary>
    public string placementId = "rewardedVideo";

    /// <summary>Seconds to wait for an ad to be ready.</summary>
    public const float ReadySeconds = 3f;

    private RoutineHandle _showing;

    /// <summary>Asks for a rewarded ad at once, so the first press of a video button finds one ready.</summary>
    public override void Start() => Find("Admob")?.GetComponent<AdComponent>()?.RequestRewarded();

    /// <summary>True while an ad is being fetched or shown for a reward.</summary>
    public bool IsBusy => _showing.IsRunning;

    /// <summary>Shows a rewarded ad, then calls <paramref name="reward"/> if it was watched to its end. A second press while one runs is ignored.</summary>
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

        if (!ads.IsRewardedLoaded)
        {
            ads.RequestRewarded();
            double waited = 0;
            while (!ads.IsRewardedLoaded && waited < ReadySeconds)
            {
                waited += Time.unscaledDeltaTime;
                yield return Wait.NextFrame;
            }

            if (!ads.IsRewardedLoaded)
            {
                Log($"No {placementId} ad is ready; no reward paid.");
                yield break;
            }
        }

        ads.ShowRewarded();
        ads.RequestRewarded();
        while (ads.IsRewardedShowing)
        {
            yield return Wait.NextFrame;
        }

        if (!ads.RewardEarned)
        {
            Log($"The {placementId} ad was closed early; no reward paid.");
            yield break;
        }

        reward();
    }
}
