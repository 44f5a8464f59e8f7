namespace TapDerby.Platform;

/// <summary>The advertising component of a scene (on the object named "Admob"): banner, interstitial and rewarded requests and shows.</summary>
public sealed class AdComponent : Component
{
    public void RequestBanner() => Host.Ads.RequestBanner();

    public void RequestInterstitial() => Host.Ads.RequestInterstitial();

    /// <summary>Shows the loaded interstitial; does nothing when none is loaded.</summary>
    public void ShowInterstitial() => Host.Ads.ShowInterstitial();

    public bool IsInterstitialLoaded => Host.Ads.InterstitialLoaded;

    public void RequestRewarded() => Host.Ads.RequestRewarded();

    /// <summary>Shows the loaded rewarded ad; does nothing when none is loaded.</summary>
    public void ShowRewarded() => Host.Ads.ShowRewarded();

    public bool IsRewardedLoaded => Host.Ads.RewardedLoaded;

    /// <summary>True while a rewarded ad is on the screen.</summary>
    public bool IsRewardedShowing => Host.Ads.RewardedShowing;

    /// <summary>Whether the last rewarded ad was watched to its end.</summary>
    public bool RewardEarned => Host.Ads.RewardEarned;

    /// <summary>Tells the ad service that the player has finished a race, which some pacing waits for.</summary>
    public void PlayerFinishedRace() => Host.Ads.PlayerFinishedRace();

    /// <summary>
    /// While <paramref name="hold"/> answers true, an interstitial shown waits until this scene is left, so it never
    /// covers what the player is looking at (a race's result).
    /// </summary>
    public void HoldShowsWhile(Func<bool> hold) => Host.Ads.HoldShowsWhile(hold);
}
