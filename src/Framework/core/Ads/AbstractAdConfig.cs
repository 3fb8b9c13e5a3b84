using Norvi.Core.RemoteConfigs;

namespace Norvi.Core;

/// <summary>Ad tunables; the interstitial cooldown can come from remote config as "interstitial_timeout".</summary>
public abstract class AbstractAdConfig : RemoteConfig
{
    // Common Settings
    [RemoteFloatField("interstitial_timeout")]
    private float m_interstitialTimeout = 30f;

    private int m_interstitialReloadTimeoutSec = 5;
    private int m_interstitialReloadMaxAttempts = 100;

    public float InterstitialTimeout => m_interstitialTimeout;
    public int InterstitialReloadTimeoutSec => m_interstitialReloadTimeoutSec;
    public int IntersitialReloadMaxAttempts => m_interstitialReloadMaxAttempts;
}
