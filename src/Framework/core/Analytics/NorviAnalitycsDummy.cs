/*
 * Fulfils the analytics contract without sending anything: both CustomEvent overloads have empty
 * bodies, while a consent change is logged with its enabled state.
 */
using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>The analytics service when no back end is linked: drops events and logs consent changes.</summary>
public class NorviAnalitycsDummy : IAnalytics
{
    private readonly List<Func<Dictionary<string, object>, Dictionary<string, object>>> _parametersFiller = [];

    /// <summary>
    /// Hands out the live list, so fillers are registered by adding to it; this class stores them
    /// but never calls them.
    /// </summary>
    public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller => _parametersFiller;

    public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) { }

    public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) { }

    public void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
        => Log.Info($"{this}. OnShareAnalyticsDataValueSet: {status} (IsEnabled={status.IsEnabled()})");
}
