/*
 * Checks the ad simulator behind IAds: which callbacks and events a rewarded show raises, in what
 * order, and when. The tests create an engine, then the framework container, and move time by hand
 * with Advance, because a simulated ad ends after a delay in game time. That delay is 0.3 s by
 * default.
 */
using Norvi.Core;
using Trailhaul.Framework.Tests.Support;
using static Norvi.Core.NorviAdsSimulationConfig;

namespace Trailhaul.Framework.Tests.Core;

public class AdsSimulatorTests
{
    // case, callbacks seen immediately, callbacks and events after 0.3 s
    [Theory]
    [InlineData(AdsRewardCase.RewardWatched, "available True|started", "available True|started|rewarded event|success")]
    [InlineData(AdsRewardCase.CloseReward, "available True|started", "available True|started|rewarded event|closed")]
    [InlineData(AdsRewardCase.NoInternet, "available False|show failed|error -1", "available False|show failed|error -1")]
    [InlineData(AdsRewardCase.None, "error -1", "error -1")]
    public void Rewarded_outcomes_follow_the_reward_case(AdsRewardCase rewardCase, string immediately, string afterDelay)
    {
        using var engine = TestEngine.Create();
        using var c = Fixtures.Framework();
        // The case is chosen before the show starts, on the config instance the container shares
        // with the simulator.
        c.Resolve<NorviAdsSimulationConfig>().RewardCase = rewardCase;
        var ads = c.Resolve<IAds>();
        // Events and callbacks write to one list, so their relative order is checked too: the
        // rewarded event comes before the success callback.
        var seen = new List<string>();
        ads.EventOnRewardedVideoAvailabilityChanged += a => seen.Add($"available {a}");
        ads.EventOnRewardedVideoAdShowFailed += () => seen.Add("show failed");
        ads.EventOnRewardedVideoAdStartedEvent += () => seen.Add("started");
        ads.EventOnRewardedVideoAdRewardedEvent += () => seen.Add("rewarded event");
        // The "finished" callback appears in none of the four expected strings.
        ads.TryShowRewardedVideo(() => seen.Add("closed"), () => seen.Add("finished"), () => seen.Add("success"), e => seen.Add($"error {e}"), "p");
        Assert.Equal(immediately, string.Join('|', seen));
        engine.Advance(0.2f);
        Assert.Equal(immediately, string.Join('|', seen));
        // 0.2 s was too early; this step brings the total to 0.3 s and ends the ad.
        engine.Advance(0.1f);
        Assert.Equal(afterDelay, string.Join('|', seen));
        // The None case fails the show with -1 yet still reports a video as available.
        Assert.Equal(rewardCase != AdsRewardCase.NoInternet, ads.IsRewardedVideoAvailable);
    }

    [Fact]
    public void A_second_show_while_one_runs_fails_and_the_delay_is_game_time()
    {
        using var engine = TestEngine.Create();
        using var c = Fixtures.Framework();
        var ads = c.Resolve<IAds>();
        var errors = new List<string>();
        int rewards = 0;
        ads.TryShowRewardedVideo(null, null, () => rewards++, errors.Add, null);
        ads.TryShowRewardedVideo(null, null, () => rewards++, errors.Add, null);
        // The second request is refused at once, while the first keeps running and pays its reward
        // later.
        Assert.Equal(["-1"], errors);
        engine.Time.TimeScale = 0f;
        // At time scale 0 these 5 s add no game time, so the delay does not move.
        engine.Advance(5f);
        Assert.Equal(0, rewards);
        engine.Time.TimeScale = 1f;
        engine.Advance(0.3f);
        Assert.Equal(1, rewards);
        ads.TryShowRewardedVideo(null, null, () => rewards++, errors.Add, null);
        engine.Advance(0.3f);
        Assert.Equal(2, rewards);
    }

    [Fact]
    public void Interstitials_are_always_accepted()
    {
        using var engine = TestEngine.Create();
        using var c = Fixtures.Framework();
        var ads = c.Resolve<IAds>();
        // The skip flag is stored, but the simulator still accepts the interstitial.
        ads.IsSkipInterstitial = true;
        Assert.True(ads.ShowInterstitial("x"));
        Assert.True(ads.IsInterstitialAvailable);
        Assert.True(ads.IsSkipInterstitial);
    }
}
