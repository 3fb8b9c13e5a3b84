using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services;

/// <summary>Static access to the current engine's preference store, for game code.</summary>
public static class Prefs
{
    private static IPreferenceStore Store => Engine.Current.Preferences;
    /// <inheritdoc cref="IPreferenceStore.HasKey"/>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <inheritdoc cref="IPreferenceStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <inheritdoc cref="IPreferenceStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <inheritdoc cref="IPreferenceStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <inheritdoc cref="IPreferenceStore.SetInt"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <inheritdoc cref="IPreferenceStore.SetFloat"/>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <inheritdoc cref="IPreferenceStore.SetString"/>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <inheritdoc cref="IPreferenceStore.DeleteKey"/>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <inheritdoc cref="IPreferenceStore.DeleteAll"/>
    public static void DeleteAll() => Store.DeleteAll();
}
