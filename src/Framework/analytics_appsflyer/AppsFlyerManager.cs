/*
 * Reads the developer key and application id from Config at start-up, then initialises and starts
 * the AppsFlyer SDK, registering itself as the receiver of conversion data.
 */
using Norvi.Core;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Sdk;

namespace Norvi.Analytics.Appsflyer;

/// <summary>The persistent object that starts the AppsFlyer SDK at its first frame.</summary>
public sealed class AppsFlyerManager : RootSingletonManager<AppsFlyerManager>, IAppsFlyerConversionData
{
    /// <summary>
    /// Must be assigned before Start runs; otherwise an error is logged and the SDK stays off.
    /// </summary>
    public AppsFlyerConfig? Config;

    protected override void Start()
    {
        if (Config is null)
        {
            Log.Error("AppsFlyerManager has no AppsFlyerConfig; the AppsFlyer SDK is not started.");
            return;
        }
        // Set ahead of InitSdk so that debug mode already covers initialisation.
        if (Config.IsDebugging) AppsFlyerSdk.SetIsDebug(true);
        string devKey = Config.Key.GetKey();
        string appId = Config.AppId.GetKey();
        AppsFlyerSdk.InitSdk(devKey, appId, this);
        AppsFlyerSdk.StartSdk();
    }

    public void OnConversionDataSuccess(string conversionData) { }

    public void OnConversionDataFail(string error) => Log.Warning($"AppsFlyer conversion data failed: {error}");
}
