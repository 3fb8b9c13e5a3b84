using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Sdk;

/// <summary>
/// Offline stand-in for the Facebook SDK: logs what it is asked and completes an
/// initialisation on the next frame. Tests can make initialisation fail.
/// </summary>
public static class FacebookSdk
{
    public const string SdkVersion = "17.0.2";

    public static bool IsInitialized => SdkStandIns.Current.FacebookInitialised;
    public static int InitCalls => SdkStandIns.Current.FacebookInitCalls;
    public static int Activations => SdkStandIns.Current.FacebookActivations;

    /// <summary>Makes the next initialisations complete without initialising (for tests).</summary>
    public static bool FailInit
    {
        get => SdkStandIns.Current.FacebookFailInit;
        set => SdkStandIns.Current.FacebookFailInit = value;
    }

    public static void Init(Action? onInitComplete, Action<bool>? onHideUnity, string? authResponse = null)
    {
        var s = SdkStandIns.Current;
        s.FacebookInitCalls++;
        s.FacebookHideGame = onHideUnity;
        Log.Info("Facebook: init");
        s.NextFrame(() =>
        {
            if (s.FacebookFailInit) Log.Warning("Facebook: init failed (offline stand-in told to fail)");
            else s.FacebookInitialised = true;
            onInitComplete?.Invoke();
        });
    }

    public static void ActivateApp()
    {
        var s = SdkStandIns.Current;
        if (!s.FacebookInitialised)
        {
            Log.Warning("Facebook: activateApp called before init");
            return;
        }
        s.FacebookActivations++;
        Log.Info("Facebook: activateApp");
    }

    /// <summary>What the SDK does when its own interface covers the game or goes away (for tests).</summary>
    public static void SimulateHideGame(bool isGameShown) => SdkStandIns.Current.FacebookHideGame?.Invoke(isGameShown);
}
