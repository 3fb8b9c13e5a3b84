/*
 * Checks the audio mixer mainly by what it renders: tests play sine sources of known amplitude,
 * render a stretch of stereo into memory and compare peaks or RMS levels with expected gains. A
 * sine of amplitude A has an RMS of A / √2, which turns a measured level into a gain. Each RMS
 * window starts a little after its render begins, so a short gain ramp at the start isn't taken
 * for an error. The voice pool and the limiter gain are read directly from the mixer, and the last
 * test measures allocation instead of sound.
 */
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Platform.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// The sources of each row add up to more than 1, so the limiter has to act. The last row
    /// exceeds it least: sines of 110 and 220 Hz at 0.6 peak together at about 0.6 × 1.76 = 1.06.
    /// </summary>
    public static TheoryData<string, int, float> LoudMixes => new()
    {
        { "forty voices at full scale", 40, 1f },
        { "one voice three times too hot", 1, 3f },
        { "two voices just over", 2, 0.6f },
    };

    [Theory]
    [MemberData(nameof(LoudMixes))]
    public void LimiterHoldsEveryPeakAtOrBelowFullScale(string name, int voices, float amplitude)
    {
        var mixer = new AudioMixer();
        // Forty voices share five pitches from 110 to 550 Hz, so eight start in phase on each
        // pitch and add up fully.
        for (int i = 0; i < voices; i++) mixer.Play(new SineSource(110f * (1 + i % 5), amplitude), AudioBus.Effects);
        // a sudden burst after the steady part: the look-ahead has to catch it
        float[] steady = Signal.Render(mixer, 0.5);
        mixer.Play(new SineSource(2000f, 4f, 0.05f), AudioBus.Effects);
        float[] burst = Signal.Render(mixer, 0.5);

        Assert.True(Signal.Peak(steady) <= PeakLimiter.Ceiling, $"{name}: steady peak {Signal.Peak(steady)}");
        Assert.True(Signal.Peak(burst) <= PeakLimiter.Ceiling, $"{name}: burst peak {Signal.Peak(burst)}");
        // limited, not muted
        Assert.True(Signal.Rms(steady, 0, 0.2, 0.5) > 0.3f, $"{name}: rms {Signal.Rms(steady, 0, 0.2, 0.5)}");
    }

    [Fact]
    public void QuietMixPassesTheLimiterUntouched()
    {
        var mixer = new AudioMixer();
        mixer.Play(new SineSource(440f, 0.5f), AudioBus.Effects);
        float[] s = Signal.Render(mixer, 0.3);
        Assert.InRange(Signal.Peak(s), 0.49f, 0.5001f);
        // The gain must be exactly 1, with no tolerance: the limiter may not act at all on a peak
        // of 0.5.
        Assert.Equal(1f, mixer.LimiterGain);
    }

    public static TheoryData<AudioBus, double, float, float> PauseCases => new()
    {
        // bus, from when after pausing (s), gain expected from then on (relative to before), tolerance
        { AudioBus.Effects, 0.1, 0f, 1e-4f },
        { AudioBus.Music, 0.3, AudioMixer.MusicDuck, 0.02f },
        { AudioBus.Interface, 0.1, 1f, 0.02f },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void PauseSilencesEffectsWithinATenthOfASecondAndDucksMusic(AudioBus bus, double from, float expected, float tolerance)
    {
        var mixer = new AudioMixer();
        mixer.Play(new SineSource(330f, 0.4f), bus);
        // This level is the baseline for the ratios below, so the bus's own default volume cancels
        // out.
        float before = Signal.Rms(Signal.Render(mixer, 0.3), 0, 0.1, 0.3);
        mixer.Paused = true;
        float[] paused = Signal.Render(mixer, 0.5);
        float after = Signal.Rms(paused, 0, from, 0.5);
        Assert.InRange(after / before, expected - tolerance, expected + tolerance);

        mixer.Paused = false;
        // The voice isn't played again, so pausing must keep it alive. Only the last 0.2 s is
        // measured, which leaves the gain 0.4 s to come back.
        float resumed = Signal.Rms(Signal.Render(mixer, 0.6), 0, 0.4, 0.6);
        Assert.InRange(resumed / before, 0.98f, 1.02f);
    }

    /// <summary>
    /// Inside the minimum distance panning keeps the power: 0.22² + 1.39² ≈ 2, the same as 1² + 1².
    /// At twice that distance the squares sum to about 0.5, a quarter of the power and so half the
    /// amplitude.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Placements => new()
    {
        // where the source is (x right, z ahead of a listener at the origin), expected left and right gain
        { "at the listener", 0f, 0f, 1f, 1f },
        { "far right, close", 2f, 0f, 0.22f, 1.39f },
        { "left, twice the minimum distance", -8f, 0f, 0.69f, 0.11f },
        { "ahead, ten times the minimum distance", 0f, 40f, 0.08f, 0.08f },
        { "past the maximum distance", 0f, 200f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SpatialVoicesArePannedAndAttenuatedRelativeToTheListener(string name, float x, float z, float left, float right)
    {
        // The listener stands away from the origin, so a mixer that panned by world position
        // instead of the offset from the listener would fail.
        var mixer = new AudioMixer { Listener = new AudioListener { Position = new Vec3(10f, 1f, 5f), Right = Vec3.UnitX } };
        Voice v = mixer.Play(new SineSource(200f, 0.5f), AudioBus.Effects)!;
        v.Spatial = true;
        v.MinDistance = 4f;
        v.Position = new Vec3(10f + x, 1f, 5f + z);
        float[] s = Signal.Render(mixer, 0.2);
        float reference = 0.5f / MathF.Sqrt(2f);
        Assert.True(MathF.Abs(Signal.Rms(s, 0, 0.05, 0.2) / reference - left) < 0.03f, $"{name}: left {Signal.Rms(s, 0, 0.05, 0.2) / reference}");
        Assert.True(MathF.Abs(Signal.Rms(s, 1, 0.05, 0.2) / reference - right) < 0.03f, $"{name}: right {Signal.Rms(s, 1, 0.05, 0.2) / reference}");
    }

    /// <summary>
    /// Each volume is squared and then multiplied by the squared master: 0.5 master and 0.5 effects
    /// give 0.25 × 0.25 = 0.0625, while music at 1 gets only the master's 0.25.
    /// </summary>
    public static TheoryData<float, float, float, float, float> VolumeCases => new()
    {
        // master, effects, music -> effects voice gain, music voice gain (square taper)
        { 1f, 1f, 1f, 1f, 1f },
        { 0f, 1f, 1f, 0f, 0f },
        { 1f, 0f, 1f, 0f, 1f },
        { 1f, 1f, 0.5f, 1f, 0.25f },
        { 0.5f, 0.5f, 1f, 0.0625f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(VolumeCases))]
    public void MasterEffectsAndMusicVolumesScaleTheirBuses(float master, float effects, float music, float effectsGain, float musicGain)
    {
        var mixer = new AudioMixer { MasterVolume = master, EffectsVolume = effects, MusicVolume = music };
        mixer.Play(new SineSource(300f, 0.3f), AudioBus.Effects);
        float e = Signal.Rms(Signal.Render(mixer, 0.2), 0, 0.05, 0.2);
        // The effects voice has to go before the music voice is measured, or its sound would add
        // to the second level.
        mixer.StopAll();
        mixer.Play(new SineSource(300f, 0.3f), AudioBus.Music);
        float m = Signal.Rms(Signal.Render(mixer, 0.2), 0, 0.05, 0.2);
        float full = 0.3f / MathF.Sqrt(2f);
        Assert.InRange(e / full, effectsGain - 0.01f, effectsGain + 0.01f);
        Assert.InRange(m / full, musicGain - 0.01f, musicGain + 0.01f);
    }

    [Fact]
    public void OneShotsFreeTheirVoiceAndAFullPoolRefusesMore()
    {
        // Three slots are filled by a 0.05 s one-shot and two endless voices, so the fourth
        // request gets null.
        var mixer = new AudioMixer(voiceCapacity: 3);
        Assert.True(mixer.PlayAt(new SineSource(500f, 0.2f, 0.05f), AudioBus.Effects, 1f, Vec3.Zero));
        Voice held = mixer.Play(new SineSource(200f, 0.2f), AudioBus.Effects)!;
        Assert.NotNull(mixer.Play(new SineSource(250f, 0.2f), AudioBus.Music));
        Assert.Null(mixer.Play(new SineSource(300f, 0.2f), AudioBus.Effects));

        // 0.1 s outlasts the one-shot, whose slot must come free without a call to Stop.
        Signal.Render(mixer, 0.1);
        Assert.Equal(2, mixer.ActiveVoices);
        held.Stop();
        // The count is taken after a further 0.02 s of rendering, so the voice has that long to
        // leave the pool after Stop.
        Signal.Render(mixer, 0.02);
        Assert.Equal(1, mixer.ActiveVoices);
        Assert.False(held.IsPlaying);
    }

    [Fact]
    public void RenderingAllocatesNothingInSteadyState()
    {
        var mixer = new AudioMixer();
        var voices = new Voice[32];
        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = mixer.Play(new SineSource(100f + 37f * i, 0.05f), i % 3 == 0 ? AudioBus.Music : AudioBus.Effects)!;
            voices[i].Spatial = i % 2 == 0;
        }
        var buffer = new float[AudioFormat.BlockFrames * 2];
        // Ten blocks are rendered first, so one-time set-up work isn't counted as steady-state
        // allocation.
        for (int i = 0; i < 10; i++) mixer.Render(buffer);

        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Steps by two because only the voices with an even index were made spatial.
                for (int v = 0; v < voices.Length; v += 2) voices[v].Position = new Vec3(i * 0.1f, 0f, v);
                mixer.Paused = i % 50 > 40;
                // The length varies from call to call to cover uneven block sizes. The remainder
                // keeps it within the buffer, and / 2 * 2 rounds it down to an even count, so left
                // and right samples stay paired.
                mixer.Render(buffer.AsSpan(0, (AudioFormat.BlockFrames + i % 7 * 100) % (AudioFormat.BlockFrames * 2) / 2 * 2));
            }
        }));
    }
}
