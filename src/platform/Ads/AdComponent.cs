namespace TapDerby.Platform;

/// <summary>The advertising component of a scene (on the object named "Admob"): banner and interstitial requests and shows.</summary>
public sealed class AdComponent : Component
{
    public void RequestBanner() => Host.Ads.RequestBanner();

    public void RequestInterstitial() => Host.Ads.RequestInterstitial();

    /// <summary>Shows the loaded interstitial; does nothing when none is loaded.</summary>
    public void ShowInterstitial() => Host.Ads.ShowInterstitial();

    public bool IsInterstitialLoaded => Host.Ads.InterstitialLoaded;

    /// <summary>Tells the ad service that the player has finished a race, which some pacing waits for.</summary>
    public void PlayerFinishedRace() => Host.Ads.PlayerFinishedRace();
}
