using Norvi.Core;
using Trailhaul.Platform.Core;

namespace Norvi.Analytics.Appsflyer;

/// <summary>The AppsFlyer developer key and application ids, per store platform.</summary>
public sealed class AppsFlyerConfig : DataAsset
{
    /// <summary>The application's store identifiers.</summary>
    public struct ApplicationId
    {
        private string? m_bundleId;
        private string? m_appstoreAppId;

        public ApplicationId(string bundleId, string appstoreAppId)
        {
            m_bundleId = bundleId;
            m_appstoreAppId = appstoreAppId;
        }

        /// <summary>The bundle id on Android, the App Store id everywhere else.</summary>
        public readonly string GetKey() => Engine.Current.Platform == RuntimePlatform.Android ? m_bundleId ?? "" : m_appstoreAppId ?? "";

        /// <summary>Authoring-time check; no effect in the running game.</summary>
        public readonly void Check(string bundleId, string appstoreAppId) { }

        /// <summary>Authoring-time check; no effect in the running game.</summary>
        public static void CheckKey(string configKey, string checkWithKey, string name) { }
    }

    public CrossPlatformKey Key;
    public ApplicationId AppId;
    private bool m_isDebugging;

    public bool IsDebugging => m_isDebugging;

    /// <summary>Configuration made in code (tests, generated content).</summary>
    public static AppsFlyerConfig Create(CrossPlatformKey key, ApplicationId appId, bool isDebugging)
    {
        AppsFlyerConfig config = Create<AppsFlyerConfig>();
        config.Key = key;
        config.AppId = appId;
        config.m_isDebugging = isDebugging;
        return config;
    }
}
