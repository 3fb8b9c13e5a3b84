using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>A pair of keys, one per store platform.</summary>
public struct CrossPlatformKey
{
    private string? m_androidKey;
    private string? m_iosKey;

    public CrossPlatformKey(string androidKey, string iosKey)
    {
        m_androidKey = androidKey;
        m_iosKey = iosKey;
    }

    /// <summary>The Android key on Android, the iOS key everywhere else.</summary>
    public readonly string GetKey() => Engine.Current.Platform == RuntimePlatform.Android ? m_androidKey ?? "" : m_iosKey ?? "";

    /// <summary>Authoring-time check; no effect in the running game.</summary>
    public readonly void Check(string android, string ios) { }

    /// <summary>Authoring-time check; no effect in the running game.</summary>
    public static void CheckKey(string configKey, string checkWithKey, string name) { }
}
