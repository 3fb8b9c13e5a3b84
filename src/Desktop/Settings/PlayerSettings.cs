/*
 * Carries the display and comfort settings between the preference store and the code that applies
 * them. The record is immutable: Load builds one, checking each key by itself so that a broken
 * entry costs only its own setting, and Save writes the values back under the same keys. Forget
 * deletes the keys, after which Load gives the defaults.
 */
using System.Globalization;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Settings;

/// <summary>
/// The display and comfort settings a player changes in the settings menu, kept in the preference
/// store. A stored value that is missing, of the wrong type or out of range reads as its default,
/// with a warning for the broken ones. (Volumes and key bindings have their own stores.)
/// </summary>
internal sealed record PlayerSettings
{
    public const string WindowModeKey = "WindowMode";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string VSyncKey = "VSync";
    public const string FrameRateCapKey = "FrameRateCap";
    public const string OrbitSensitivityKey = "OrbitSensitivity";
    public const string HudScaleKey = "HudScale";

    /// <summary>
    /// Forget walks this list, so a new setting's key must be added here or it survives a reset.
    /// </summary>
    public static readonly string[] Keys = [WindowModeKey, WindowWidthKey, WindowHeightKey, VSyncKey, FrameRateCapKey, OrbitSensitivityKey, HudScaleKey];

    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;
    public const float MinOrbit = 0.25f, MaxOrbit = 3f;
    public const float MinHud = 0.75f, MaxHud = 1.5f;

    /// <summary>Caps the frame-rate menu offers; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = [0, 30, 60, 120, 144];

    /// <summary>Window sizes the menu offers (any size the player drags the window to is kept too).</summary>
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public WindowMode WindowMode { get; init; } = WindowMode.Windowed;
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool VSync { get; init; } = true;
    /// <summary>
    /// Load takes any whole number from 0 to 1000, so a stored 75 is kept although the menu doesn't
    /// offer it.
    /// </summary>
    public int FrameRateCap { get; init; }
    public float OrbitSensitivity { get; init; } = 1f;
    public float HudScale { get; init; } = 1f;

    public static PlayerSettings Defaults { get; } = new();

    public static PlayerSettings Load(IPreferenceStore store)
    {
        var d = Defaults;
        return new PlayerSettings
        {
            WindowMode = ReadMode(store) ?? d.WindowMode,
            WindowWidth = ReadInt(store, WindowWidthKey, MinWidth, MaxSide, d.WindowWidth),
            WindowHeight = ReadInt(store, WindowHeightKey, MinHeight, MaxSide, d.WindowHeight),
            VSync = ReadInt(store, VSyncKey, 0, 1, d.VSync ? 1 : 0) == 1,
            FrameRateCap = ReadInt(store, FrameRateCapKey, 0, 1000, d.FrameRateCap),
            OrbitSensitivity = ReadFloat(store, OrbitSensitivityKey, MinOrbit, MaxOrbit, d.OrbitSensitivity),
            HudScale = ReadFloat(store, HudScaleKey, MinHud, MaxHud, d.HudScale),
        };
    }

    /// <summary>
    /// Writes without range checks; the limits are enforced on the next Load.
    /// </summary>
    public void Save(IPreferenceStore store)
    {
        // Stored by name, so the enum may be reordered, but renaming a member makes older entries
        // unreadable.
        store.SetString(WindowModeKey, WindowMode.ToString());
        store.SetInt(WindowWidthKey, WindowWidth);
        // Booleans are kept as 0 or 1; Load treats another number, such as 2, as broken.
        store.SetInt(WindowHeightKey, WindowHeight);
        store.SetInt(VSyncKey, VSync ? 1 : 0);
        store.SetInt(FrameRateCapKey, FrameRateCap);
        store.SetFloat(OrbitSensitivityKey, OrbitSensitivity);
        store.SetFloat(HudScaleKey, HudScale);
    }

    public static void Forget(IPreferenceStore store)
    {
        foreach (string key in Keys) store.DeleteKey(key);
    }

    private static WindowMode? ReadMode(IPreferenceStore store)
    {
        // A missing key is normal, so it gives the default without a warning.
        if (!store.HasKey(WindowModeKey)) return null;
        const string Missing = "\u0000";
        string text = store.GetString(WindowModeKey, Missing);
        // TryParse also accepts numbers: a stored "1" would become Fullscreen and pass IsDefined,
        // so text starting with a digit is refused. Letter case doesn't matter.
        if (Enum.TryParse(text, true, out WindowMode mode) && Enum.IsDefined(mode) && !char.IsAsciiDigit(text.FirstOrDefault())) return mode;
        Broken(WindowModeKey, "windowed, fullscreen or borderless", Defaults.WindowMode.ToString());
        return null;
    }

    private static int ReadInt(IPreferenceStore store, string key, int min, int max, int fallback)
    {
        if (!store.HasKey(key)) return fallback;
        // Reads twice with different fallbacks to tell a real value from a fallback. A stored 60
        // comes back as 60 both times; an entry the store can't read as a number gives two
        // different results and counts as broken.
        int a = store.GetInt(key, int.MinValue), b = store.GetInt(key, int.MaxValue);
        if (a == b && a >= min && a <= max) return a;
        Broken(key, $"a whole number from {min} to {max}", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private static float ReadFloat(IPreferenceStore store, string key, float min, float max, float fallback)
    {
        if (!store.HasKey(key)) return fallback;
        // The same double read as in ReadInt; both fallbacks also lie below the smallest allowed
        // minimum.
        float a = store.GetFloat(key, -1f), b = store.GetFloat(key, -2f);
        if (a == b && float.IsFinite(a) && a >= min && a <= max) return a;
        Broken(key, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>
    /// Only logs and leaves the stored entry alone, so the warning returns on each Load until the
    /// value is saved again or deleted.
    /// </summary>
    private static void Broken(string key, string expected, string fallback) =>
        Log.Warning($"Stored \"{key}\" is not {expected}; using the default {fallback}.");
}
