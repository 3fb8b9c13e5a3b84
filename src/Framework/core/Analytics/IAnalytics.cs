namespace Norvi.Core;

/// <summary>The framework's event tracking and the player's consent state for sharing analytics data.</summary>
public interface IAnalytics
{
    /// <summary>Functions that add default parameters to an event's dictionary.</summary>
    List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; }

    void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true);

    void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true);

    void OnShareAnalyticsDataValueSet(AnalyticsStatus status);
}
