using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Sdk;

/// <summary>The SDK's conversion callbacks, implemented by the object given to <see cref="AppsFlyerSdk.InitSdk"/>.</summary>
public interface IAppsFlyerConversionData
{
    /// <summary>The start succeeded; conversionData describes the install's attribution.</summary>
    void OnConversionDataSuccess(string conversionData);
    /// <summary>The start failed, with the reason.</summary>
    void OnConversionDataFail(string error);
}

/// <summary>
/// Offline stand-in for the AppsFlyer attribution SDK: logs what it is asked and reports a
/// successful start on the next frame. Tests can make the start fail.
/// </summary>
public static class AppsFlyerSdk
{
    /// <summary>Version of the SDK plugin this stands in for.</summary>
    public const string PluginVersion = "6.15.3";

    /// <summary>Whether debug logging was asked for with <see cref="SetIsDebug"/>.</summary>
    public static bool IsDebug => SdkStandIns.Current.AppsFlyerDebug;
    /// <summary>Whether <see cref="InitSdk"/> has been called.</summary>
    public static bool IsInitialised => SdkStandIns.Current.AppsFlyerInitialised;
    /// <summary>Whether a start has completed successfully.</summary>
    public static bool IsStarted => SdkStandIns.Current.AppsFlyerStarted;
    /// <summary>Number of <see cref="StartSdk"/> calls so far.</summary>
    public static int StartCalls => SdkStandIns.Current.AppsFlyerStartCalls;

    /// <summary>Makes the next starts report a failure (for tests).</summary>
    public static bool FailStart
    {
        get => SdkStandIns.Current.AppsFlyerFailStart;
        set => SdkStandIns.Current.AppsFlyerFailStart = value;
    }

    /// <summary>The plugin version.</summary>
    public static string GetPluginVersion() => PluginVersion;

    /// <summary>Turns the SDK's debug logging on or off (logged).</summary>
    public static void SetIsDebug(bool debug)
    {
        SdkStandIns.Current.AppsFlyerDebug = debug;
        Log.Info($"AppsFlyer: setIsDebug({debug})");
    }

    /// <param name="devKey">Developer key; only its last characters are logged.</param>
    /// <param name="appId">Store application id of the running platform.</param>
    /// <param name="callbackReceiver">Receiver of conversion-data callbacks, or null.</param>
    public static void InitSdk(string devKey, string appId, object? callbackReceiver)
    {
        var s = SdkStandIns.Current;
        s.AppsFlyerInitialised = true;
        s.AppsFlyerReceiver = callbackReceiver;
        Log.Info($"AppsFlyer: initSDK(devKey: {Mask(devKey)}, appId: {appId})");
    }

    /// <summary>Starts the SDK; the result reaches the conversion receiver on the next frame. Called before <see cref="InitSdk"/> it only warns.</summary>
    public static void StartSdk()
    {
        var s = SdkStandIns.Current;
        s.AppsFlyerStartCalls++;
        Log.Info("AppsFlyer: startSDK");
        if (!s.AppsFlyerInitialised)
        {
            Log.Warning("AppsFlyer: startSDK called before initSDK");
            return;
        }
        s.NextFrame(() =>
        {
            var receiver = s.AppsFlyerReceiver as IAppsFlyerConversionData;
            if (s.AppsFlyerFailStart)
            {
                Log.Warning("AppsFlyer: start failed (offline stand-in told to fail)");
                receiver?.OnConversionDataFail("start failed");
                return;
            }
            s.AppsFlyerStarted = true;
            Log.Info("AppsFlyer: started");
            receiver?.OnConversionDataSuccess("{\"af_status\":\"Organic\"}");
        });
    }

    // keys are secrets of the app's account: never write them to the log in full
    private static string Mask(string key)
        => string.IsNullOrEmpty(key) ? "(empty)" : key.Length <= 4 ? "****" : "****" + key[^4..];
}
