/*
 * Tests the ad manager's rules for interstitials, rewarded videos and banners without a real ad
 * network. AdsFixture.Create supplies the manager under test, a recorder of analytics events and
 * the container that owns them. A test asks for an ad, then plays the network's part by calling
 * methods such as Opened, Rewarded or Closed, and compares ads.Calls, the analytics events and the
 * callback order. Cooldowns and retries depend on engine time, so the engine is created first and
 * moved on with Advance.
 */
using Norvi.Core;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Services;

namespace Trailhaul.Framework.Tests.Core;

public class AdManagerTests
{
    /// <summary>
    /// Gives "(none)" both when an event has no parameters and when the placement key is missing,
    /// so a mismatch shows up in the assertion instead of as an exception.
    /// </summary>
    private static string Placement(RecordingAnalytics a, int index)
        => a.Events[index].Parameters is { } p && p.TryGetValue("placement", out object? v) ? (string)v : "(none)";

    [Fact]
    public void Container_initializes_the_manager_and_consent_defaults_to_enabled()
    {
        using var engine = TestEngine.Create();
        var (ads, _, c) = AdsFixture.Create();
        using (c)
        {
            Assert.Equal(["initialize"], ads.Calls);
            Assert.Equal(AnalyticsStatus.Enabled, ads.SendStatus);
        }
        // The consent status is bound under the id Ads and replaces the default seen above.
        var (consent, _, c2) = AdsFixture.Create(c => c.Bind<AnalyticsStatus>().FromInstance(AnalyticsStatus.Disabled).WithId("Ads"));
        using (c2)
        {
            Assert.Equal(AnalyticsStatus.Disabled, consent.SendStatus);
            Assert.False(consent.ShareAdsData);
            consent.OnShareAdsDataValueSet(AnalyticsStatus.Awaiting);
            // Awaiting counts as sharing, so sharing does not require the status to be Enabled.
            Assert.True(consent.ShareAdsData);
        }
    }

    [Fact]
    public void Interstitial_cooldown_lasts_30_seconds_from_the_close_and_restarts_on_clear()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        var (ads, analytics, c) = AdsFixture.Create();
        using var _ = c;

        // The first show succeeds at once: no cooldown runs before an ad has closed or the timer
        // has been cleared.
        Assert.True(ads.ShowInterstitial("menu"));
        ads.InterstitialClosed();
        Assert.Equal(["ad_interstitial_start", "ad_interstitial_show"], analytics.Names);
        Assert.Equal("menu", Placement(analytics, 1));
        // After the close the next interstitial is requested, so one is on its way while the
        // cooldown runs.
        Assert.Equal(["initialize", "network interstitial", "load interstitial"], ads.Calls);

        engine.Advance(29.9f);
        Assert.False(ads.ShowInterstitial("menu"));
        Assert.Equal(1, log.Count("Interstitial Cooldown"));
        // 29.9 s plus 0.1 s reaches the limit, and exactly 30 s is already enough.
        engine.Advance(0.1f);
        Assert.True(ads.ShowInterstitial("menu"));

        // a clear 25 s into a new cooldown makes it end 30 s after the clear, not 5 s
        ads.InterstitialClosed();
        engine.Advance(25f);
        ads.ClearInterstitialTimer();
        engine.Advance(29.9f);
        Assert.False(ads.ShowInterstitial());
        engine.Advance(0.1f);
        Assert.True(ads.ShowInterstitial());
    }

    [Fact]
    public void Cooldown_counts_game_time_and_pauses_with_it()
    {
        using var engine = TestEngine.Create();
        var (ads, _, c) = AdsFixture.Create();
        using var _ = c;
        // Clearing starts a cooldown even though no ad was shown, which gives the test a running
        // timer.
        ads.ClearInterstitialTimer();
        engine.Time.TimeScale = 0f;
        // With a time scale of 0, these 100 s add nothing to the cooldown; the full 30 s are still
        // needed afterwards.
        engine.Advance(100f);
        Assert.False(ads.ShowInterstitial());
        engine.Time.TimeScale = 1f;
        engine.Advance(30f);
        Assert.True(ads.ShowInterstitial());
    }

    /// <summary>
    /// Readiness is judged before the no_ads setting. With no_ads set, an ad that is not ready
    /// still logs and sends a fail event, while a ready one is blocked without either.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, null, "")]
    [InlineData(1, false, false, "!IsInterstitialReady()", "ad_interstitial_fail")]
    [InlineData(0, false, false, "!IsInterstitialReady()", "ad_interstitial_fail")]
    [InlineData(0, true, true, null, "ad_interstitial_start")]
    public void No_ads_blocks_interstitials_silently_only_when_one_is_ready(int noAds, bool ready, bool shown, string? logLine, string events)
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        Prefs.SetInt("no_ads", noAds);
        var (ads, analytics, c) = AdsFixture.Create();
        using var _ = c;
        ads.InterstitialReady = ready;
        Assert.Equal(shown, ads.ShowInterstitial("level_end"));
        Assert.Equal(logLine is null ? [] : [logLine], log.Lines.Select(l => l.Text));
        Assert.Equal(events.Length == 0 ? [] : [events], analytics.Names);
        if (events == "ad_interstitial_fail")
        {
            Assert.Equal("Interstitial is not ready", analytics.Events[0].Parameters!["fail_reason"]);
            Assert.Equal("level_end", Placement(analytics, 0));
        }
    }

    [Fact]
    public void Reward_then_close_grants_once_after_the_close_in_callback_order()
    {
        using var engine = TestEngine.Create();
        var (ads, analytics, c) = AdsFixture.Create();
        using var _ = c;
        var order = new List<string>();
        ads.EventOnRewardedVideoAdStartedEvent += () => order.Add("started event");
        ads.EventOnRewardedVideoAdRewardedEvent += () => order.Add("rewarded event");
        ads.TryShowRewardedVideo(() => order.Add("closed"), () => order.Add("finished"), () => order.Add("success"), e => order.Add("error " + e), "shop");
        Assert.Equal(["ad_rewarded_start"], analytics.Names);
        Assert.Equal("network rewarded", ads.Calls[^1]);
        ads.Opened();
        ads.Rewarded();
        // The reward alone triggers finished; success and the rewarded event are held back until
        // the ad closes.
        Assert.Equal(["started event", "finished"], order);
        ads.Closed();
        // The close runs its own callback first and then grants the reward, once.
        Assert.Equal(["started event", "finished", "closed", "success", "rewarded event"], order);
        Assert.Equal(["ad_rewarded_start", "ad_rewarded_show"], analytics.Names);
        Assert.Equal("shop", Placement(analytics, 1));
        // the close also starts the interstitial cooldown
        Assert.False(ads.ShowInterstitial());
    }

    [Fact]
    public void Close_then_reward_sends_cancel_then_show_and_still_grants()
    {
        using var engine = TestEngine.Create();
        var (ads, analytics, c) = AdsFixture.Create();
        using var _ = c;
        var order = new List<string>();
        ads.EventOnRewardedVideoAdRewardedEvent += () => order.Add("rewarded event");
        ads.TryShowRewardedVideo(() => order.Add("closed"), () => order.Add("finished"), () => order.Add("success"), null, "");
        ads.Opened();
        ads.Closed();
        Assert.Equal(["closed"], order);
        // At this point no reward has arrived, so the close is reported as a cancel.
        Assert.Equal(["ad_rewarded_start", "ad_rewarded_cancel"], analytics.Names);
        ads.Rewarded();
        // The ad is already closed, so a late reward grants at once instead of waiting for another
        // close.
        Assert.Equal(["closed", "finished", "success", "rewarded event"], order);
        // The cancel event already sent stays in the list, so this one view yields both cancel and
        // show.
        Assert.Equal(["ad_rewarded_start", "ad_rewarded_cancel", "ad_rewarded_show"], analytics.Names);
        // an empty placement adds no placement parameter
        Assert.All(analytics.Events, e => Assert.False(e.Parameters!.ContainsKey("placement")));
    }

    [Fact]
    public void Skip_flags_short_cut_shows_without_network_or_analytics()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        var (ads, analytics, c) = AdsFixture.Create();
        using var _ = c;
        ads.IsSkipRewardedVideo = true;
        ads.IsSkipInterstitial = true;
        var order = new List<string>();
        ads.TryShowRewardedVideo(() => order.Add("closed"), () => order.Add("finished"), () => order.Add("success"), null, "p");
        // The skipped path calls back in its own order, with success first and closed last, unlike
        // a real view.
        Assert.Equal(["success", "finished", "closed"], order);
        // A skipped interstitial returns false, the same answer as a refused one.
        Assert.False(ads.ShowInterstitial("p"));
        Assert.Equal(["initialize"], ads.Calls);
        Assert.Empty(analytics.Events);
        // One warning for the rewarded video and one for the interstitial.
        Assert.Equal(2, log.At(LogLevel.Warning).Count(l => l.Contains("debug options panel")));
    }

    [Fact]
    public void Rewarded_not_ready_and_network_failures_report_codes()
    {
        using var engine = TestEngine.Create();
        var (ads, analytics, c) = AdsFixture.Create();
        using var _ = c;
        var errors = new List<string>();
        int failedEvents = 0, interstitialFailed = 0;
        ads.EventOnRewardedVideoAdShowFailed += () => failedEvents++;
        ads.EventOnInterstitialAdShowFailedEvent += () => interstitialFailed++;

        ads.RewardedReady = false;
        ads.TryShowRewardedVideo(null, null, null, errors.Add, "a");
        // With no ad ready, the network is never asked and the error callback gets the manager's
        // own code, -1.
        Assert.Equal(["-1"], errors);
        Assert.Equal(("ad_rewarded_fail", "RewardedVideo is not ready", "a"), (analytics.Events[0].Name, analytics.Events[0].Parameters!["fail_reason"], Placement(analytics, 0)));

        ads.RewardedReady = true;
        ads.TryShowRewardedVideo(null, null, null, errors.Add, "b");
        ads.RewardedShowFailed("503");
        // A failure reported by the network passes its code through unchanged.
        Assert.Equal(["-1", "503"], errors);
        // Two rewarded attempts have failed by now, but the event was raised for only one of them.
        Assert.Equal(1, failedEvents);
        Assert.Equal(("ad_rewarded_fail", "503", "b"), (analytics.Events[^1].Name, analytics.Events[^1].Parameters!["fail_reason"], Placement(analytics, analytics.Events.Count - 1)));

        ads.ShowInterstitial("c");
        ads.InterstitialShowFailed("timeout");
        Assert.Equal(1, interstitialFailed);
        // A failed show also requests a new interstitial, so a later attempt can find one.
        Assert.Equal("load interstitial", ads.Calls[^1]);
        Assert.Equal(("ad_interstitial_fail", "timeout"), (analytics.Events[^1].Name, analytics.Events[^1].Parameters!["fail_reason"]));
    }

    [Fact]
    public void Load_failures_retry_every_5_seconds_100_times_then_stop()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        var (ads, _, c) = AdsFixture.Create();
        using var _ = c;
        // Each retry fails as well, which keeps the chain going until the limit stops it.
        ads.FailEveryLoad = true;
        ads.InterstitialLoadFailed();
        engine.Advance(600f, step: 0.5f);
        // 600 s would leave room for 120 retries at 5 s each, so stopping at 100 shows the limit
        // and not the end of the time.
        Assert.Equal(100, ads.LoadTimes.Count);
        // Retry i is due at 5 × (i + 1) seconds: the first at 5 s, the last at 500 s.
        for (int i = 0; i < ads.LoadTimes.Count; i++) Assert.Equal(5.0 * (i + 1), ads.LoadTimes[i], 3);
        Assert.Equal(1, log.Count("Max interstitial reload attempts reached"));

        // a successful load resets the count
        ads.InterstitialReadyNow();
        ads.InterstitialLoadFailed();
        engine.Advance(5f, step: 0.5f);
        // One more load after the limit was reached shows that the count was reset; 5 s is just
        // long enough for a single retry.
        Assert.Equal(101, ads.LoadTimes.Count);
    }

    [Fact]
    public void Banner_shows_once_loaded_unless_no_ads()
    {
        using var engine = TestEngine.Create();
        var (ads, analytics, c) = AdsFixture.Create();
        using var _ = c;
        ads.DisplayBanner();
        ads.BannerLoaded();
        ads.DisplayBanner();
        Prefs.SetInt("no_ads", 1);
        ads.DisplayBanner();
        ads.BannerLoadFailed("no fill");
        // DisplayBanner is called three times, before loading, after it and with no_ads set, yet
        // the network shows a banner once.
        Assert.Equal(["initialize", "load banner", "network banner", "load banner"], ads.Calls);
        Assert.Equal(["ad_banner_show", "ad_banner_fail"], analytics.Names);
        Assert.Null(analytics.Events[0].Parameters);
        // Banner events carry no placement: the show has no parameters and the failure has only
        // its reason.
        Assert.Equal(["fail_reason"], analytics.Events[1].Parameters!.Keys);
    }
}
