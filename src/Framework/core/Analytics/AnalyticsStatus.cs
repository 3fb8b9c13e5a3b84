namespace Norvi.Core;

/// <summary>The player's consent to share data; shared by ads and analytics.</summary>
public enum AnalyticsStatus
{
    Enabled = 0,
    Disabled = 1,
    Awaiting = 2,
}

public static class AnalyticsStatusExtension
{
    /// <summary>Sharing is allowed unless the player said no; an unanswered question counts as yes.</summary>
    public static bool IsEnabled(this AnalyticsStatus status) => status != AnalyticsStatus.Disabled;
}
