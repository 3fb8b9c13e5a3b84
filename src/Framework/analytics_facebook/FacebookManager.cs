/*
 * Starts the Facebook SDK and publishes its state as reactive properties. Start calls TryInit,
 * which either reports activation at once or begins initialisation; InitCallback then completes
 * the attempt, and OnHideGame tracks whether the game is visible.
 */
using Norvi.Core;
using R3;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Sdk;

namespace Norvi.Analytics.Facebook;

/// <summary>The persistent object that initialises the Facebook SDK and reports app activation.</summary>
public sealed class FacebookManager : RootSingletonManager<FacebookManager>
{
    private bool m_underInitialization;
    private readonly ReactiveProperty<bool> m_isInitialized = new(false);
    private readonly ReactiveProperty<bool> m_isGameShown = new(true);

    public ReadOnlyReactiveProperty<bool> IsInitialized => m_isInitialized;

    /// <summary>False while the SDK's own interface covers the game.</summary>
    public ReadOnlyReactiveProperty<bool> IsGameShown => m_isGameShown;

    protected override void Start() => TryInit();

    public void TryInit()
    {
        // Ignores repeated calls while an attempt is pending, so the SDK is not initialised twice
        // in parallel.
        if (m_underInitialization) return;
        if (FacebookSdk.IsInitialized)
        {
            FacebookSdk.ActivateApp();
            return;
        }
        // Set before Init, because a callback that ran inside that call would otherwise have its
        // reset overwritten.
        m_underInitialization = true;
        FacebookSdk.Init(InitCallback, OnHideGame);
    }

    public void InitCallback()
    {
        // Cleared before the outcome is checked, so TryInit can be called again after a failure.
        m_underInitialization = false;
        if (!FacebookSdk.IsInitialized)
        {
            Log.Warning("Failed to Initialize the Facebook SDK");
            return;
        }
        FacebookSdk.ActivateApp();
        m_isInitialized.Value = true;
    }

    public void OnHideGame(bool isGameShown) => m_isGameShown.Value = isGameShown;

    protected override void OnDestroy()
    {
        m_isInitialized.Dispose();
        m_isGameShown.Dispose();
    }
}
