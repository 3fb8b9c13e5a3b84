using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>What the ad simulator's rewarded videos do: their outcome and how long they take.</summary>
public class NorviAdsSimulationConfig : DataAsset
{
    public enum AdsRewardCase
    {
        /// <summary>No video is offered.</summary>
        None = 0,
        /// <summary>The video is watched to the end.</summary>
        RewardWatched = 1,
        /// <summary>The video is closed early.</summary>
        CloseReward = 2,
        /// <summary>The video cannot be shown.</summary>
        NoInternet = 3,
    }

    private AdsRewardCase m_rewardCase = AdsRewardCase.RewardWatched;
    private float m_delayToEndAds = 0.3f;

    public AdsRewardCase RewardCase
    {
        get => m_rewardCase;
        set => m_rewardCase = value;
    }

    public float DelayToEndAds => m_delayToEndAds;
}
