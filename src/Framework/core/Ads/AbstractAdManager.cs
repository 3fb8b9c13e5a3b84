/*
 * Decides when ads may be shown and turns a network's notifications into callbacks, events and
 * analytics. A show request passes the checks for its kind of ad, stores its placement and
 * callbacks in fields, then calls the adapter's show operation; the adapter reports back through
 * the notification handlers, which read those fields. A rewarded video pays out once it has been
 * both closed and rewarded, in either order. Closing a rewarded video or an interstitial restarts
 * the interstitial cooldown, and failed interstitial loads are retried on a timer up to a
 * configured limit.
 */
using R3;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Services.Container;

namespace Norvi.Core;

/// <summary>
/// The network-independent rules of advertising: skip flags, "no_ads", the interstitial cooldown
/// and reload retries, banner display, the rewarded-video callback flow and the analytics events.
/// A network adapter implements the protected network operations and calls the notification handlers.
/// </summary>
public abstract class AbstractAdManager : IAds, IInitializable, IDisposable
{
    public const string NoAdsKey = "no_ads";

    public event Action<bool>? EventOnRewardedVideoAvailabilityChanged;
    public event Action? EventOnRewardedVideoAdShowFailed;
    public event Action? EventOnRewardedVideoAdStartedEvent;
    public event Action? EventOnRewardedVideoAdRewardedEvent;
    public event Action? EventOnRewardedVideoAdClickedEvent;
    public event Action? EventOnInterstitialAdClickedEvent;
    public event Action? EventOnInterstitialAdClosedEvent;
    public event Action? EventOnInterstitialAdShowFailedEvent;
    public event Action? EventOnBannerAdClickedEvent;

    [Inject] private AbstractAdConfig m_adsConfig = null!;
    [Inject] private IAnalytics m_analytics = null!;

    /// <summary>
    /// Placement of the latest ad shown, shared by rewarded videos and interstitials, so that later
    /// notifications can report it. It is empty when the caller gave none, and the event then
    /// carries no "placement".
    /// </summary>
    private string m_placement = "";
    private bool m_isBannerLoaded;
    private int m_interstitialReloadAttempts;
    private bool m_isInterstitialCooldown;
    /// <summary>
    /// This flag and the next record which of the two notifications have arrived for the current
    /// video; whichever comes second triggers the reward.
    /// </summary>
    private bool m_RewardedVideoAdClosed;
    private bool m_RewardedVideoAdRewarded;
    private Action? m_onRewardedVideoAdClosedCommonAction;
    private Action? m_onRewardedVideoAdFinishedCommonAction;
    private Action? m_onRewardedVideoAdFinishedSuccessAction;
    private Action<string>? m_onRewardedVideoAdErrorAction;
    private IDisposable? m_interCooldown;
    private IDisposable? m_interReload;

    public bool IsSkipRewardedVideo { get; set; }
    public bool IsSkipInterstitial { get; set; }

    /// <summary>Consent to share ad data.</summary>
    [InjectOptional(Id = "Ads")]
    public AnalyticsStatus SendStatus { get; private set; } = AnalyticsStatus.Enabled;

    public bool IsRewardedVideoAvailable => IsRewardedVideoReady();
    public bool IsInterstitialAvailable => IsInterstitialReady();

    /// <summary>True when the player allows sharing ad data (or has not answered yet).</summary>
    protected bool IsShareAdsData => SendStatus is AnalyticsStatus.Enabled or AnalyticsStatus.Awaiting;

    /// <summary>
    /// A missing key reads as 0, meaning ads are on. The value is read on each access, so a change
    /// takes effect without a restart.
    /// </summary>
    private static bool NoAds => Prefs.GetInt(NoAdsKey, 0) != 0;

    public virtual void TryShowRewardedVideo(Action? onClosed, Action? onFinished, Action? onFinishedSuccess, Action<string>? onError, string? placement)
    {
        // Skipping counts as a full success: the caller gets its reward without a video, and
        // neither analytics nor the cooldown is touched.
        if (IsSkipRewardedVideo)
        {
            Log.Warning("Rewarded video skipped because IsSkipRewardedVideo is set; switch skipping off in the debug options panel.");
            onFinishedSuccess?.Invoke();
            onFinished?.Invoke();
            onClosed?.Invoke();
            return;
        }
        if (IsRewardedVideoReady())
        {
            // Placement and callbacks are stored before ShowRewardedVideo, since the adapter may
            // report back before that call returns.
            m_placement = placement ?? "";
            m_onRewardedVideoAdClosedCommonAction = onClosed;
            m_onRewardedVideoAdFinishedCommonAction = onFinished;
            m_onRewardedVideoAdFinishedSuccessAction = onFinishedSuccess;
            m_onRewardedVideoAdErrorAction = onError;
            SendEvent("ad_rewarded_start", m_placement);
            ShowRewardedVideo();
            return;
        }
        // No video was started, so "-1" stands in for a network error code and the other callbacks
        // are not called.
        onError?.Invoke("-1");
        OnAdFailedEvent("ad_rewarded_fail", "RewardedVideo is not ready", placement);
    }

    /// <summary>
    /// Returns true when the adapter was asked to show an ad, not when the ad was seen; a later
    /// failure arrives through InterstitialAdShowFailedEvent.
    /// </summary>
    public virtual bool ShowInterstitial(string? placement = null)
    {
        if (IsSkipInterstitial)
        {
            Log.Warning("Interstitial skipped because IsSkipInterstitial is set; switch skipping off in the debug options panel.");
            return false;
        }
        if (m_isInterstitialCooldown)
        {
            Log.Info("Interstitial Cooldown");
            return false;
        }
        // Asked once, so that the show decision and the failure report below rest on the same
        // answer.
        bool ready = IsInterstitialReady();
        if (!NoAds && ready)
        {
            m_placement = placement ?? "";
            SendEvent("ad_interstitial_start", m_placement);
            ShowInterstitial();
            return true;
        }
        // An ad that is ready can reach this point only because "no_ads" is set, which is not a
        // failure and sends no event.
        if (ready) return false;
        Log.Info("!IsInterstitialReady()");
        OnAdFailedEvent("ad_interstitial_fail", "Interstitial is not ready", placement);
        return false;
    }

    public virtual void DisplayBanner()
    {
        if (!NoAds && m_isBannerLoaded) ShowBanner();
        else LoadBanner();
    }

    /// <summary>
    /// Starts a fresh cooldown rather than lifting the current one: interstitials are blocked for
    /// the full InterstitialTimeout from this call.
    /// </summary>
    public virtual void ClearInterstitialTimer() => CoolDownInterstitial();

    public virtual void Initialize() => OnInitialize();

    /// <summary>Nothing to release: running timers are left to finish.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);

    public abstract void HideBanner();

    public virtual void OnShareAdsDataValueSet(AnalyticsStatus status) => SendStatus = status;

    protected abstract void ShowRewardedVideo();
    protected abstract void ShowInterstitial();
    protected abstract void ShowBanner();
    protected abstract void LoadInterstitial();
    protected abstract void LoadBanner();
    protected abstract bool IsRewardedVideoReady();
    protected abstract bool IsInterstitialReady();
    protected abstract void OnInitialize();

    // ----- notification handlers, called by the network adapter on the main thread -----

    protected void RewardedVideoAvailabilityChangedEvent(bool isAvailable) => EventOnRewardedVideoAvailabilityChanged?.Invoke(isAvailable);

    /// <summary>
    /// The adapter must call this before the closed and rewarded handlers of the same video.
    /// Without the reset, a reward flag left from the previous video would make a cancelled one pay
    /// out.
    /// </summary>
    protected void RewardedVideoAdOpenedEvent()
    {
        EventOnRewardedVideoAdStartedEvent?.Invoke();
        m_RewardedVideoAdClosed = false;
        m_RewardedVideoAdRewarded = false;
    }

    protected void RewardedVideoAdClickedEvent() => EventOnRewardedVideoAdClickedEvent?.Invoke();

    protected void RewardedVideoAdClosedEvent()
    {
        m_RewardedVideoAdClosed = true;
        // A rewarded video also holds back interstitials, so one does not follow it straight away.
        CoolDownInterstitial();
        // Runs whether or not a reward was earned, and before the success callback when the reward
        // came first.
        Take(ref m_onRewardedVideoAdClosedCommonAction)?.Invoke();
        if (!m_RewardedVideoAdRewarded)
        {
            SendEvent("ad_rewarded_cancel", m_placement);
            return;
        }
        GrantReward();
    }

    /// <summary>
    /// The finished callback runs as soon as the reward is reported, but the success callback waits
    /// until the video is closed. If the close came first, the reward is granted here; otherwise
    /// RewardedVideoAdClosedEvent grants it.
    /// </summary>
    protected void RewardedVideoAdRewardedEvent()
    {
        m_RewardedVideoAdRewarded = true;
        Take(ref m_onRewardedVideoAdFinishedCommonAction)?.Invoke();
        if (!m_RewardedVideoAdClosed) return;
        GrantReward();
    }

    protected void RewardedVideoAdShowFailedEvent(string errorCode)
    {
        OnAdFailedEvent("ad_rewarded_fail", errorCode, m_placement);
        Action<string>? onError = m_onRewardedVideoAdErrorAction;
        // Emptied before the call, so that a callback which requests another video does not have
        // its new error handler wiped.
        m_onRewardedVideoAdErrorAction = null;
        onError?.Invoke(errorCode);
        EventOnRewardedVideoAdShowFailed?.Invoke();
    }

    /// <summary>
    /// A successful load resets the count, so the retry limit applies to failures in a row.
    /// </summary>
    protected void InterstitialAdReadyEvent() => m_interstitialReloadAttempts = 0;

    protected void InterstitialAdLoadFailedEvent() => ReloadInterstitial();

    /// <summary>
    /// Requests the next ad at once and starts no cooldown, since the player saw nothing.
    /// </summary>
    protected void InterstitialAdShowFailedEvent(string errorCode)
    {
        OnAdFailedEvent("ad_interstitial_fail", errorCode, m_placement);
        EventOnInterstitialAdShowFailedEvent?.Invoke();
        LoadInterstitial();
    }

    /// <summary>
    /// The cooldown runs from the close, so time spent watching does not count towards it. The
    /// "ad_interstitial_show" event is also sent here, not at opening.
    /// </summary>
    protected void InterstitialAdClosedEvent()
    {
        CoolDownInterstitial();
        SendEvent("ad_interstitial_show", m_placement);
        EventOnInterstitialAdClosedEvent?.Invoke();
        LoadInterstitial();
    }

    protected void InterstitialAdClickedEvent() => EventOnInterstitialAdClickedEvent?.Invoke();

    protected void BannerAdLoadedEvent()
    {
        m_isBannerLoaded = true;
        m_analytics.CustomEvent("ad_banner_show", null, AnalyticsType.Default, true);
    }

    protected void BannerAdLoadFailedEvent(string errorCode)
        => m_analytics.CustomEvent("ad_banner_fail", new Dictionary<string, object> { ["fail_reason"] = errorCode }, AnalyticsType.Default, true);

    protected void BannerAdClickedEvent() => EventOnBannerAdClickedEvent?.Invoke();

    /// <summary>Sends a failure event with "fail_reason" and, when not empty, "placement".</summary>
    public static void OnAdFailedEvent(IAnalytics analytics, string eventName, string errorCode, string? placement = null)
    {
        var parameters = new Dictionary<string, object> { ["fail_reason"] = errorCode };
        if (!string.IsNullOrEmpty(placement)) parameters["placement"] = placement;
        analytics.CustomEvent(eventName, parameters, AnalyticsType.Default, true);
    }

    private void OnAdFailedEvent(string eventName, string errorCode, string? placement) => OnAdFailedEvent(m_analytics, eventName, errorCode, placement);

    /// <summary>
    /// Called once both flags are set. The caller's success callback runs before the public event,
    /// so subscribers see its effects.
    /// </summary>
    private void GrantReward()
    {
        SendEvent("ad_rewarded_show", m_placement);
        Take(ref m_onRewardedVideoAdFinishedSuccessAction)?.Invoke();
        EventOnRewardedVideoAdRewardedEvent?.Invoke();
    }

    private void SendEvent(string eventName, string placement)
    {
        var parameters = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(placement)) parameters["placement"] = placement;
        m_analytics.CustomEvent(eventName, parameters, AnalyticsType.Default, true);
    }

    private void CoolDownInterstitial()
    {
        m_isInterstitialCooldown = true;
        // Cancels the earlier timer, which would otherwise end the new cooldown too soon. With a
        // 30 second timeout, closes at 0 and 20 seconds keep interstitials blocked until 50, not
        // 30.
        m_interCooldown?.Dispose();
        m_interCooldown = FrameworkTimers.Once(m_adsConfig.InterstitialTimeout).Subscribe(_ => m_isInterstitialCooldown = false);
    }

    /// <summary>
    /// Schedules one delayed load. With the limit at 100 and a 5 second delay, counts 0 to 99 each
    /// allow a retry, so an unbroken run of failures spends at least 500 seconds waiting before it
    /// gives up.
    /// </summary>
    private void ReloadInterstitial()
    {
        if (m_interstitialReloadAttempts >= m_adsConfig.IntersitialReloadMaxAttempts)
        {
            Log.Warning("Max interstitial reload attempts reached");
            return;
        }
        // Replaces a pending retry, so several failure reports in quick succession lead to a
        // single load.
        m_interReload?.Dispose();
        m_interReload = FrameworkTimers.Once(m_adsConfig.InterstitialReloadTimeoutSec).Subscribe(_ =>
        {
            // Counted when the timer fires, so a retry that was replaced does not use up an
            // attempt.
            m_interstitialReloadAttempts++;
            LoadInterstitial();
        });
    }

    /// <summary>
    /// Empties the slot before the caller invokes the action. A repeated notification then finds
    /// null and does nothing, and a callback that starts a new video can fill the slot again
    /// without losing it.
    /// </summary>
    private static Action? Take(ref Action? slot)
    {
        Action? a = slot;
        slot = null;
        return a;
    }
}
