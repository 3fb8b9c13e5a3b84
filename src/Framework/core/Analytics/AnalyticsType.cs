namespace Norvi.Core;

/// <summary>The analytics back ends an event is meant for.</summary>
[Flags]
public enum AnalyticsType
{
    Facebook = 1,
    AppMetrica = 2,
    Firebase = 4,
    Appsflyer = 8,
    Amplitude = 16,
    UA = Firebase | Appsflyer,
    Default = Facebook | AppMetrica | Amplitude,
    All = 31,
}
