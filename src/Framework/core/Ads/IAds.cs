namespace Norvi.Core;

/// <summary>The framework's advertising service: interstitials, rewarded videos and a banner.</summary>
public interface IAds
{
    event Action<bool>? EventOnRewardedVideoAvailabilityChanged;
    event Action? EventOnRewardedVideoAdShowFailed;
    event Action? EventOnRewardedVideoAdStartedEvent;
    event Action? EventOnRewardedVideoAdRewardedEvent;
    event Action? EventOnRewardedVideoAdClickedEvent;
    event Action? EventOnInterstitialAdClickedEvent;
    event Action? EventOnInterstitialAdClosedEvent;
    event Action? EventOnBannerAdClickedEvent;

    bool IsSkipRewardedVideo { get; set; }
    bool IsRewardedVideoAvailable { get; }
    bool IsSkipInterstitial { get; set; }
    bool IsInterstitialAvailable { get; }

    /// <param name="placement">Where in the game the ad is offered.</param>
    void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string? placement);

    /// <returns>True when a show was started.</returns>
    bool ShowInterstitial(string? placement = null);

    void DisplayBanner();
    void HideBanner();

    /// <summary>Restarts the interstitial cooldown from now.</summary>
    void ClearInterstitialTimer();

    void OnShareAdsDataValueSet(AnalyticsStatus status);
}
