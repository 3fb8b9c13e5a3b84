using Norvi.Core;
using Trailhaul.Platform.Services.Sdk;

namespace Norvi.Analytics.Facebook;

/// <summary>Spawns the Facebook manager at start-up.</summary>
public sealed class FacebookInstaller : PrefabInstaller<FacebookManager>
{
    public override void InstallBindings()
    {
        base.InstallBindings();
#if DEV_MARKETING
        InitDebugVersion();
#endif
    }

    /// <summary>Shows the SDK's version on the debug panel's system page.</summary>
    public void InitDebugVersion() => FrameworkDebug.AddSystemInfo("Analytics", "Facebook", () => FacebookSdk.SdkVersion);
}
