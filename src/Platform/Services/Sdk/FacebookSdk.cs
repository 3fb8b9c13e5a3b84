using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Sdk;

/// <summary>
/// Offline stand-in for the Facebook SDK: logs what it is asked and completes an
/// initialisation on the next frame. Tests can make initialisation fail.
/// </summary>
public static class FacebookSdk
{
    /// <summary>Version of the SDK this stands in for.</summary>
    public const string SdkVersion = "17.0.2";

    /// <summary>Whether an initialisation has completed.</summary>
    public static bool IsInitialized => SdkStandIns.Current.FacebookInitialised;
    /// <summary>Number of <see cref="Init"/> calls so far.</summary>
    public static int InitCalls => SdkStandIns.Current.FacebookInitCalls;
    /// <summary>Number of successful <see cref="ActivateApp"/> calls.</summary>
    public static int Activations => SdkStandIns.Current.FacebookActivations;

    /// <summary>Makes the next initialisations complete without initialising (for tests).</summary>
    public static bool FailInit
    {
        get => SdkStandIns.Current.FacebookFailInit;
        set => SdkStandIns.Current.FacebookFailInit = value;
    }

    /// <summary>Starts initialising; it completes on the next frame and then calls back.</summary>
    /// <param name="onInitComplete">Called when initialisation completes, successful or not.</param>
    /// <param name="onHideUnity">Called with true when the SDK's own interface covers the game and false when it goes away.</param>
    /// <param name="authResponse">Unused by the stand-in.</param>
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

    /// <summary>Records an app activation; before initialisation completes it only warns.</summary>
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
