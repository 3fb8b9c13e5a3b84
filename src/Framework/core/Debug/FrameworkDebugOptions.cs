/*
 * Connects the debug options panel to the ads services held in the container. Register puts one
 * AdsDebugOptions object on the panel, and its properties look up their service at each read or
 * write rather than keeping a reference. While a service cannot be resolved, reads return defaults
 * and writes are dropped.
 */
using System.ComponentModel;
using Trailhaul.Platform.Services.Container;
using Trailhaul.Platform.Services.DebugOptions;

namespace Norvi.Core;

/// <summary>The framework's entries on the debug options panel (registered by marketing builds only).</summary>
internal static class FrameworkDebugOptions
{
    private static AdsDebugOptions? s_ads;

    public static void Register(DiContainer container)
    {
        // Takes the previous object off the panel first, so registering again, perhaps with
        // another container, leaves one set of ad switches instead of two.
        if (s_ads is not null) DebugOptionsRegistry.RemoveOptionContainer(s_ads);
        s_ads = new AdsDebugOptions(container);
        DebugOptionsRegistry.AddOptionContainer(s_ads);
    }

    /// <summary>Adds a system-information line unless one with the same category and title exists.</summary>
    public static void AddSystemInfoOnce(string category, string title, Func<string> value)
    {
        foreach (SystemInfoEntry e in DebugOptionsRegistry.SystemInfo)
        {
            // The first registration wins: a later call with the same pair returns here and its
            // value function is discarded.
            if (e.Category == category && e.Title == title) return;
        }
        DebugOptionsRegistry.AddSystemInfo(category, title, value);
    }
}

/// <summary>Ad switches for testers: skip flags and the simulator's outcome.</summary>
public sealed class AdsDebugOptions
{
    private readonly DiContainer _container;

    internal AdsDebugOptions(DiContainer container) => _container = container;

    [Category("Ads"), DisplayName("Skip rewarded videos")]
    public bool SkipRewardedVideo
    {
        get => Ads?.IsSkipRewardedVideo ?? false;
        set
        {
            if (Ads is { } ads) ads.IsSkipRewardedVideo = value;
        }
    }

    [Category("Ads"), DisplayName("Skip interstitials")]
    public bool SkipInterstitial
    {
        get => Ads?.IsSkipInterstitial ?? false;
        set
        {
            if (Ads is { } ads) ads.IsSkipInterstitial = value;
        }
    }

    [Category("Ads"), DisplayName("Simulated reward")]
    public NorviAdsSimulationConfig.AdsRewardCase SimulatedRewardCase
    {
        get => Simulation?.RewardCase ?? NorviAdsSimulationConfig.AdsRewardCase.RewardWatched;
        set
        {
            if (Simulation is { } s) s.RewardCase = value;
        }
    }

    /// <summary>
    /// Register is called while CoreInstaller is still adding bindings, so resolving has to wait
    /// until the container is built.
    /// </summary>
    private IAds? Ads => _container.IsBuilt ? _container.TryResolve<IAds>() : null;
    private NorviAdsSimulationConfig? Simulation => _container.IsBuilt ? _container.TryResolve<NorviAdsSimulationConfig>() : null;
}
