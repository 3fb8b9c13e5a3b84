using Norvi.Core;
using Trailhaul.Platform.Services.Sdk;

namespace Norvi.Analytics.Appsflyer;

/// <summary>Spawns the AppsFlyer manager at start-up.</summary>
public sealed class AppsflyerInstaller : PrefabInstaller<AppsFlyerManager>
{
    public override void InstallBindings()
    {
        base.InstallBindings();
#if DEV_MARKETING
        InitDebugVersion();
#endif
    }

    /// <summary>Shows the SDK's plugin version on the debug panel's system page.</summary>
    public void InitDebugVersion() => FrameworkDebug.AddSystemInfo("Analytics", "AppsFlyer", AppsFlyerSdk.GetPluginVersion);
}
