using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Audio;

/// <summary>The three volumes a player sets.</summary>
public enum AudioVolume
{
    /// <summary>The overall volume.</summary>
    Master,
    /// <summary>The game sounds' volume.</summary>
    Effects,
    /// <summary>The music's volume.</summary>
    Music,
}

/// <summary>
/// The player's volumes in the preference store ("MasterVolume", "EffectsVolume", "MusicVolume",
/// floats 0..1), read at start and written when a settings menu changes them. A stored value that
/// is not a number in range is logged and replaced by the default; the store keeps it until set.
/// </summary>
public static class AudioSettings
{
    /// <summary>Preference key of the master volume.</summary>
    public const string MasterKey = "MasterVolume";
    /// <summary>Preference key of the effects volume.</summary>
    public const string EffectsKey = "EffectsVolume";
    /// <summary>Preference key of the music volume.</summary>
    public const string MusicKey = "MusicVolume";

    /// <summary>Preference key of a volume.</summary>
    public static string KeyOf(AudioVolume which) => which switch
    {
        AudioVolume.Master => MasterKey,
        AudioVolume.Effects => EffectsKey,
        _ => MusicKey,
    };

    /// <summary>The volume a fresh install starts with: music 0.6, the others full.</summary>
    public static float DefaultOf(AudioVolume which) => which == AudioVolume.Music ? 0.6f : 1f;

    /// <summary>The stored volume, or the default when none (or a broken one) is stored.</summary>
    public static float Read(IPreferenceStore store, AudioVolume which)
    {
        string key = KeyOf(which);
        float fallback = DefaultOf(which);
        if (!store.HasKey(key)) return fallback;
        float a = store.GetFloat(key, -1f), b = store.GetFloat(key, -2f);
        if (a != b || !float.IsFinite(a) || a < 0f || a > 1f)
        {
            Log.Warning($"Stored \"{key}\" is not a volume between 0 and 1; using {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
            return fallback;
        }
        return a;
    }

    /// <summary>Reads the volume the mixer of <paramref name="engine"/> plays at (the stored one when no audio is installed).</summary>
    public static float Get(Engine engine, AudioVolume which)
    {
        AudioMixer? mixer = AudioSystem.Of(engine)?.Mixer;
        if (mixer is null) return Read(engine.Preferences, which);
        return which switch
        {
            AudioVolume.Master => mixer.MasterVolume,
            AudioVolume.Effects => mixer.EffectsVolume,
            _ => mixer.MusicVolume,
        };
    }

    /// <summary>Sets a volume (clamped to 0..1): the mixer hears it at once and the store keeps it.</summary>
    public static void Set(Engine engine, AudioVolume which, float value)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultOf(which);
        engine.Preferences.SetFloat(KeyOf(which), v);
        AudioMixer? mixer = AudioSystem.Of(engine)?.Mixer;
        if (mixer is not null) Apply(mixer, which, v);
    }

    /// <summary>Gives the mixer the three stored volumes.</summary>
    public static void Load(IPreferenceStore store, AudioMixer mixer)
    {
        foreach (AudioVolume which in Enum.GetValues<AudioVolume>()) Apply(mixer, which, Read(store, which));
    }

    private static void Apply(AudioMixer mixer, AudioVolume which, float v)
    {
        switch (which)
        {
            case AudioVolume.Master: mixer.MasterVolume = v; break;
            case AudioVolume.Effects: mixer.EffectsVolume = v; break;
            default: mixer.MusicVolume = v; break;
        }
    }
}
