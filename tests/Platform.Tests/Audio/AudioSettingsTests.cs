/*
 * Checks how stored volume preferences reach the mixer and how changes get back into the store.
 * Volumes are read when the audio system is installed, so a test that needs a stored value must
 * write it before calling Install. Bad input is handled in two ways: a broken stored value is
 * replaced by the default, while a value passed to Set is clamped to the valid range.
 */
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Tests.Audio;

public sealed class AudioSettingsTests
{
    /// <summary>
    /// 0.6 is the default music volume. A stored 0 is a valid choice and must not be taken for a
    /// missing value.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>, float, bool> Stored => new()
    {
        // what the store holds under "MusicVolume", the volume played, whether a warning is logged
        { "nothing", _ => { }, 0.6f, false },
        { "a volume", s => s.SetFloat(AudioSettings.MusicKey, 0.25f), 0.25f, false },
        { "silence", s => s.SetFloat(AudioSettings.MusicKey, 0f), 0f, false },
        { "too loud", s => s.SetFloat(AudioSettings.MusicKey, 1.5f), 0.6f, true },
        { "negative", s => s.SetFloat(AudioSettings.MusicKey, -0.1f), 0.6f, true },
        { "not a number", s => s.SetFloat(AudioSettings.MusicKey, float.NaN), 0.6f, true },
        { "a word", s => s.SetString(AudioSettings.MusicKey, "loud"), 0.6f, true },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void StoredVolumesAreReadAtStartAndBrokenOnesFallBackWithAWarning(string name, Action<IPreferenceStore> store, float expected, bool warns)
    {
        using var logs = new LogCapture();
        using var engine = new Engine();
        store(engine.Preferences);
        AudioSystem audio = AudioSystem.Install(engine);
        Assert.True(MathF.Abs(audio.Mixer.MusicVolume - expected) < 1e-6f, $"{name}: {audio.Mixer.MusicVolume}");
        Assert.Equal(1f, audio.Mixer.MasterVolume);
        // Only warnings that name the key count, and there must be exactly one for a broken value.
        Assert.Equal(warns ? 1 : 0, logs.Messages(LogLevel.Warning).Count(m => m.Contains(AudioSettings.MusicKey, StringComparison.Ordinal)));
    }

    [Fact]
    public void SettingAVolumeIsHeardAtOnceAndKeptClamped()
    {
        using var engine = new Engine();
        AudioSystem audio = AudioSystem.Install(engine);
        AudioSettings.Set(engine, AudioVolume.Effects, 0.3f);
        // 7 is clamped to 1, and the clamped value is what both the mixer and the store must hold.
        AudioSettings.Set(engine, AudioVolume.Master, 7f);
        Assert.Equal(0.3f, audio.Mixer.EffectsVolume);
        Assert.Equal(1f, audio.Mixer.MasterVolume);
        Assert.Equal(0.3f, engine.Preferences.GetFloat(AudioSettings.EffectsKey));
        Assert.Equal(1f, engine.Preferences.GetFloat(AudioSettings.MasterKey));

        // a second start reads what the first one stored
        using var next = new Engine { Preferences = engine.Preferences };
        Assert.Equal(0.3f, AudioSystem.Install(next).Mixer.EffectsVolume);
    }
}
