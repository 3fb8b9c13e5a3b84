/*
 * Puts an ad manager under a test's control by scripting its network side, so that the logic
 * inherited from AbstractAdManager can run without a real network. AdsFixture.Create builds one
 * container holding an ad config, recording analytics and the scripted manager, and returns what a
 * test needs to drive and inspect it. The inherited code calls down into the overrides, which note
 * the request in Calls; the test then answers through public forwarders such as Closed or
 * BannerLoaded. An interstitial load can also answer itself with a failure.
 */
using Norvi.Core;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Trailhaul.Framework.Tests.Core;

/// <summary>Records every analytics event with its parameters.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, Dictionary<string, object>? Parameters)> Events { get; } = [];
    public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; } = [];

    /// <summary>
    /// The query runs again on each enumeration, so a sequence taken earlier also shows events
    /// recorded later.
    /// </summary>
    public IEnumerable<string> Names => Events.Select(e => e.Name);

    /// <summary>
    /// The dictionary is kept by reference, so changing it after the call also changes the recorded
    /// entry; a null stays null.
    /// </summary>
    public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true)
        => Events.Add((eventName, parameters));

    public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true)
        => Events.Add((analyticsEvent.Name, analyticsEvent.Parameters));

    public void OnShareAnalyticsDataValueSet(AnalyticsStatus status) { }
}

/// <summary>A network the test scripts: readiness flags, a call journal and the notification handlers made public.</summary>
public sealed class ScriptedAdManager : AbstractAdManager
{
    public bool RewardedReady = true;
    public bool InterstitialReady = true;
    /// <summary>
    /// When set, a load fails synchronously, inside the load call itself.
    /// </summary>
    public bool FailEveryLoad;
    public List<string> Calls { get; } = [];
    public List<double> LoadTimes { get; } = [];

    protected override void ShowRewardedVideo() => Calls.Add("network rewarded");
    protected override void ShowInterstitial() => Calls.Add("network interstitial");
    protected override void ShowBanner() => Calls.Add("network banner");
    public override void HideBanner() => Calls.Add("hide banner");

    protected override void LoadInterstitial()
    {
        Calls.Add("load interstitial");
        // Time is noted before the failure is raised, so if the failure handler loads again at
        // once, the entries still stand in request order.
        LoadTimes.Add(Engine.Current.Time.GameTimeExact);
        if (FailEveryLoad) InterstitialAdLoadFailedEvent();
    }

    protected override void LoadBanner() => Calls.Add("load banner");
    protected override bool IsRewardedVideoReady() => RewardedReady;
    protected override bool IsInterstitialReady() => InterstitialReady;
    protected override void OnInitialize() => Calls.Add("initialize");

    public void Opened() => RewardedVideoAdOpenedEvent();
    public void Closed() => RewardedVideoAdClosedEvent();
    public void Rewarded() => RewardedVideoAdRewardedEvent();
    public void RewardedShowFailed(string code) => RewardedVideoAdShowFailedEvent(code);
    public void InterstitialClosed() => InterstitialAdClosedEvent();
    public void InterstitialShowFailed(string code) => InterstitialAdShowFailedEvent(code);
    public void InterstitialLoadFailed() => InterstitialAdLoadFailedEvent();
    public void InterstitialReadyNow() => InterstitialAdReadyEvent();
    public void BannerLoaded() => BannerAdLoadedEvent();
    public void BannerLoadFailed(string code) => BannerAdLoadFailedEvent(code);
    public bool ShareAdsData => IsShareAdsData;
}

public static class AdsFixture
{
    public static (ScriptedAdManager Ads, RecordingAnalytics Analytics, DiContainer Container) Create(Action<DiContainer>? extra = null)
    {
        var analytics = new RecordingAnalytics();
        var c = new DiContainer();
        c.Bind<AbstractAdConfig>().FromInstance(DataAsset.Create<AdConfig>());
        c.Bind<IAnalytics>().FromInstance(analytics);
        // Binding the class itself as well as its interfaces lets the test resolve the concrete
        // type, and AsSingle keeps that the one instance the test scripts.
        c.BindInterfacesAndSelfTo<ScriptedAdManager>().AsSingle();
        extra?.Invoke(c);
        c.Build();
        return (c.Resolve<ScriptedAdManager>(), analytics, c);
    }
}
