/*
 * Plays rewarded videos as timed events instead of real ads. TryShowRewardedVideo reads the
 * configured outcome, picks one callback from it and hands both to Simulate, which raises the
 * events and either fails at once or waits on a FrameworkTimers timer before calling back. The
 * configuration is read anew for each request, so a changed outcome applies from the next video
 * on.
 */
using R3;
using Trailhaul.Platform.Services.Container;
using static Norvi.Core.NorviAdsSimulationConfig;

namespace Norvi.Core;

/// <summary>
/// The ads service when no network is linked: interstitials and banners are accepted and
/// ignored; a rewarded video ends after the configured delay with the configured outcome.
/// </summary>
public class NorviAdsSimulator : IAds
{
    public event Action<bool>? EventOnRewardedVideoAvailabilityChanged;
    public event Action? EventOnRewardedVideoAdShowFailed;
    public event Action? EventOnRewardedVideoAdStartedEvent;
    public event Action? EventOnRewardedVideoAdRewardedEvent;

    // the simulator never clicks or closes anything; these keep their subscribers only
#pragma warning disable CS0067
    public event Action? EventOnRewardedVideoAdClickedEvent;
    public event Action? EventOnInterstitialAdClickedEvent;
    public event Action? EventOnInterstitialAdClosedEvent;
    public event Action? EventOnBannerAdClickedEvent;
#pragma warning restore CS0067

    private Action? RewardWatchedCallback;
    private Action? RewardClosedCallback;
    private Action? NoInternetCallback;

    [Inject] private NorviAdsSimulationConfig m_simulationConfig = null!;

    /// <summary>
    /// Set when a video starts and cleared once its callback has returned; while it is true, a
    /// further request gets onError with "-1" and starts nothing.
    /// </summary>
    private bool m_isRewardShowing;

    public bool IsSkipRewardedVideo { get; set; }
    public bool IsSkipInterstitial { get; set; }

    public bool IsRewardedVideoAvailable => m_simulationConfig.RewardCase != AdsRewardCase.NoInternet;
    public bool IsInterstitialAvailable => true;

    public void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string? placement)
    {
        AdsRewardCase rewardCase = m_simulationConfig.RewardCase;
        if (m_isRewardShowing || rewardCase == AdsRewardCase.None)
        {
            onError?.Invoke("-1");
            return;
        }
        RewardWatchedCallback = onFinishedSuccess;
        RewardClosedCallback = onClosed;
        NoInternetCallback = () => onError?.Invoke("-1");
        // Picked before the delay starts, so a pending video keeps its callback: if RewardWatched
        // is switched to CloseReward during the wait, onFinishedSuccess still runs.
        Action? picked = rewardCase switch
        {
            AdsRewardCase.RewardWatched => RewardWatchedCallback,
            AdsRewardCase.CloseReward => RewardClosedCallback,
            _ => NoInternetCallback,
        };
        Simulate(rewardCase, picked);
    }

    private void Simulate(AdsRewardCase rewardCase, Action? callback)
    {
        EventOnRewardedVideoAvailabilityChanged?.Invoke(rewardCase != AdsRewardCase.NoInternet);
        // Failure is reported synchronously, inside the caller's TryShowRewardedVideo call.
        // Returning before the showing flag is set leaves the next request free to start.
        if (rewardCase == AdsRewardCase.NoInternet)
        {
            EventOnRewardedVideoAdShowFailed?.Invoke();
            callback?.Invoke();
            return;
        }
        EventOnRewardedVideoAdStartedEvent?.Invoke();
        m_isRewardShowing = true;
        FrameworkTimers.Once(m_simulationConfig.DelayToEndAds).Subscribe(_ =>
        {
            EventOnRewardedVideoAdRewardedEvent?.Invoke();
            callback?.Invoke();
            m_isRewardShowing = false;
        });
    }

    public bool ShowInterstitial(string? placement = null) => true;

    public void DisplayBanner() { }

    public void HideBanner() { }

    public void ClearInterstitialTimer() { }

    public void OnShareAdsDataValueSet(AnalyticsStatus status) { }
}
