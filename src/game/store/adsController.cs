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
/// interstitials, so the pause between interstitials never keeps a player from earning cash. A watched ad pays only
/// while the run's <see cref="RewardLedger"/> has a reward left this hour; the video buttons say so once there is none,
/// and a paid one shows <see cref="Toast"/>, "+1000 cash", for a moment.
/// </remarks>
public sealed class adsController : Component
{
    /// <summary>The rewarded placement.</summary>
    public string placementId = "rewardedVideo";

    /// <summary>Seconds to wait for an ad to be ready.</summary>
    public const float ReadySeconds = 3f;

    /// <summary>Seconds the "+1000 cash" notice stays up.</summary>
    public const float ToastSeconds = 2.5f;

    // The buttons that show a rewarded ad, each with its own words for while ads pay; once they do not, they say so and
    // cannot be pressed.
    private readonly List<(Button Button, string Caption)> _videoButtons = new();

    /// <summary>A button that shows a rewarded ad: its caption gives way to the cap's words while no reward is left.</summary>
    public void AddVideoButton(Button button) => _videoButtons.Add((button, button.Caption));

    /// <summary>The notice shown when a watched ad has paid, and its line.</summary>
    public SceneObject? Toast;

    public Label? ToastLine;

    private RoutineHandle _showing;
    private RoutineHandle _toast;
    private int _shownMinutes = -1;

    /// <summary>Asks for a rewarded ad at once, so the first press of a video button finds one ready.</summary>
    public override void Start()
    {
        Find("Admob")?.GetComponent<AdComponent>()?.RequestRewarded();
        Toast?.SetActive(false);
        Refresh();
    }

    /// <summary>Keeps the buttons' words in step with the cap (a caption is made only when the minutes change).</summary>
    public override void Update() => Refresh();

    private void Refresh()
    {
        var ledger = RewardLedger.Of(Host);
        int minutes = ledger.Left(Time.realtime) > 0 ? 0 : Math.Max(1, (int)Math.Ceiling(ledger.SecondsToNext(Time.realtime) / 60));
        if (minutes == _shownMinutes)
        {
            return;
        }

        _shownMinutes = minutes;
        string usedUp = UsedUpText(minutes);
        foreach (var (button, caption) in _videoButtons)
        {
            button.interactable = minutes == 0;
            button.Caption = minutes == 0 ? caption : usedUp;
        }
    }

    /// <summary>True while an ad is being fetched or shown for a reward.</summary>
    public bool IsBusy => _showing.IsRunning;

    /// <summary>Shows a rewarded ad, then calls <paramref name="reward"/> if it was watched to its end. A second press while one runs is ignored.</summary>
    public void ShowRewardedVideo(Action reward)
    {
        if (_showing.IsRunning)
        {
            return;
        }

        if (RewardLedger.Of(Host).Left(Time.realtime) <= 0)
        {
            Log($"The {placementId} ads have paid {RewardLedger.PerHour} times this hour; no ad shown.");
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

        RewardLedger.Of(Host).Paid(Time.realtime);
        reward();
        Refresh();
        if (Toast is not null)
        {
            _toast.Stop();
            _toast = StartCoroutine(ShowToast());
        }
    }

    /// <summary>What a video button says while no reward is left: "Ad cash used up: 12 min" (till the next one).</summary>
    public static string UsedUpText(int minutes) => "Ad cash used up: " + minutes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " min";

    private IEnumerator<Wait> ShowToast()
    {
        if (ToastLine is not null)
        {
            ToastLine.text = "+" + Data.Catalogue.AdReward.ToString(System.Globalization.CultureInfo.InvariantCulture) + " cash";
        }

        Toast!.SetActive(true);
        double shown = 0;
        while (shown < ToastSeconds)
        {
            shown += Time.unscaledDeltaTime;
            yield return Wait.NextFrame;
        }

        Toast.SetActive(false);
    }
}
