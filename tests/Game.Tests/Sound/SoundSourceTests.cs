/*
 * Renders the game's generated sounds to sample arrays and checks measured loudness, dominant
 * frequency, spectral centroid and burstiness against ranges or ratios. Tests build their own
 * sources, so the case tables are all they have in common. Rendering moves a source forward in
 * time, so the engine and tyre tests render a lead-in, throw it away and measure what the next
 * call on the same source returns. The last test plays the sources together through one mixer and
 * checks that rendering allocates nothing once it has warmed up.
 */
using Trailhaul.Game.Sound;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Game.Tests.Sound;

public sealed class SoundSourceTests
{
    /// <summary>
    /// Label, cylinder count and roughness of each voice. The label only serves the failure
    /// messages.
    /// </summary>
    public static TheoryData<string, int, float> Engines => new()
    {
        { "eight cylinders", 8, 0.35f },
        { "four cylinders, rough", 4, 0.8f },
        { "six cylinders, smooth", 6, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Engines))]
    public void EngineFundamentalRisesWithRevolutions(string name, int cylinders, float roughness)
    {
        // Starts at zero, so the first speed only has to be heard above 0 Hz; each later one must
        // beat the speed before it.
        float previous = 0f;
        foreach (float rpm in new[] { 900f, 1800f, 3000f, 4200f })
        {
            // A new note for each speed, so nothing carries over from the previous one.
            var note = new EngineNote(new EngineVoice(cylinders, roughness, 0.5f)) { Rpm = rpm, Load = 0.6f };
            // The first 0.3 s is discarded so that the start of the note does not colour the
            // measurement.
            SoundAnalysis.Render(note, 0.3);
            // The band spans the expected notes, from 30 Hz (four cylinders at 900 rpm) to 280 Hz
            // (eight at 4200 rpm), with room above for a wrong, stronger harmonic to show up.
            float heard = SoundAnalysis.DominantHz(SoundAnalysis.Render(note, 0.5), 15f, 2000f);
            // Each cylinder fires once in two revolutions: eight cylinders at 900 rpm give 15 × 8
            // / 2 = 60 Hz.
            float firing = rpm / 60f * cylinders / 2f;
            // The tolerance is 4 % plus a fixed 3 Hz, which keeps it usable for low notes: 5.4 Hz
            // at 60 Hz, 14.2 Hz at 280 Hz.
            Assert.True(MathF.Abs(heard - firing) < firing * 0.04f + 3f, $"{name} at {rpm} rpm: heard {heard:F1} Hz, fires at {firing:F1} Hz");
            Assert.True(heard > previous, $"{name}: {heard:F1} Hz at {rpm} rpm is not above {previous:F1} Hz");
            previous = heard;
        }
    }

    [Fact]
    public void EngineUnderLoadIsBrighterAndLouder()
    {
        // Revolutions and voice are the same for both calls, so load alone accounts for the
        // difference.
        float[] Play(float load)
        {
            var note = new EngineNote(EngineVoice.Default) { Rpm = 2500f, Load = load };
            SoundAnalysis.Render(note, 0.3);
            return SoundAnalysis.Render(note, 0.5);
        }
        float[] idle = Play(0f), full = Play(1f);
        Assert.True(SoundAnalysis.Rms(full) > SoundAnalysis.Rms(idle) * 1.3f);
        Assert.True(SoundAnalysis.CentroidHz(full) > SoundAnalysis.CentroidHz(idle) * 1.2f);
    }

    [Theory]
    [InlineData(ImpactMaterial.TruckBody)]
    [InlineData(ImpactMaterial.Crate)]
    [InlineData(ImpactMaterial.CrateBreak)]
    [InlineData(ImpactMaterial.Barrel)]
    [InlineData(ImpactMaterial.Rock)]
    [InlineData(ImpactMaterial.Ground)]
    [InlineData(ImpactMaterial.Suspension)]
    [InlineData(ImpactMaterial.Splash)]
    public void ImpactLoudnessAndBrightnessGrowWithRelativeVelocity(ImpactMaterial material)
    {
        // Both start at zero, so the slowest hit only has to be audible; from then on each hit is
        // compared with the next slower one.
        float lastLoudness = 0f, lastBrightness = 0f;
        foreach (float speed in new[] { 1.5f, 3f, 6f, 10f })
        {
            // A fresh sound with the same argument for each speed leaves the strength as the only
            // input that changes.
            var hit = new ImpactSound(5);
            hit.Strike(material, ImpactSounds.StrengthOf(speed));
            float[] x = SoundAnalysis.Render(hit, 0.4);
            // Loudness is taken over the first 0.1 s, where the strike is, so that a fading tail
            // does not dilute it. Brightness uses the whole 0.4 s.
            float loudness = SoundAnalysis.Rms(x.AsSpan(0, AudioFormat.SampleRate / 10));
            float brightness = SoundAnalysis.CentroidHz(x);
            Assert.True(loudness > lastLoudness * 1.2f, $"{material} at {speed} m/s: rms {loudness:F3} after {lastLoudness:F3}");
            Assert.True(brightness > lastBrightness, $"{material} at {speed} m/s: centroid {brightness:F0} Hz after {lastBrightness:F0} Hz");
            lastLoudness = loudness;
            lastBrightness = brightness;
        }
    }

    [Fact]
    public void HitsBelowTheThresholdAreSilentAndTheHardestAreFullStrength()
    {
        // Exactly zero is expected, not just a small value, while anything past FullSpeed is held
        // at 1.
        Assert.Equal(0f, ImpactSounds.StrengthOf(ImpactSounds.MinSpeed * 0.9f));
        Assert.Equal(1f, ImpactSounds.StrengthOf(ImpactSounds.FullSpeed * 2f));
    }

    /// <summary>
    /// Plays one surface alone at speed 6 and returns two seconds, after dropping the first half
    /// second.
    /// </summary>
    private static float[] Rolling(Surface surface)
    {
        var tyres = new TyreNoise { Speed = 6f };
        // A new TyreNoise is audible before any share is set, as the level test below relies on,
        // so the shares are cleared first or another surface could mix in.
        tyres.ClearShares();
        tyres.SetShare(surface, 1f);
        SoundAnalysis.Render(tyres, 0.5);
        return SoundAnalysis.Render(tyres, 2);
    }

    /// <summary>
    /// The bounds are ratios to dirt, and 0 or float.MaxValue leaves a side open. Snow, for
    /// example, needs a centroid at least 1.3 times that of dirt and at least 2.5 times its
    /// burstiness.
    /// </summary>
    public static TheoryData<Surface, float, float, float, float> SurfaceCases => new()
    {
        // surface, its centroid and burstiness relative to dirt must lie within these bounds
        // mud: much darker than dirt, and it comes in squelches
        { Surface.Mud, 0f, 0.4f, 1.6f, float.MaxValue },
        // snow: brighter than dirt, in crunching clumps
        { Surface.Snow, 1.3f, float.MaxValue, 2.5f, float.MaxValue },
        // water: darker, surging and bubbling
        { Surface.Water, 0f, 0.6f, 2f, float.MaxValue },
    };

    [Theory]
    [MemberData(nameof(SurfaceCases))]
    public void MudSnowAndWaterSoundDifferentFromDirt(Surface surface, float minBrightness, float maxBrightness, float minBurstiness, float maxBurstiness)
    {
        float[] dirt = Rolling(Surface.Dirt), other = Rolling(surface);
        float brightness = SoundAnalysis.CentroidHz(other) / SoundAnalysis.CentroidHz(dirt);
        float burstiness = SoundAnalysis.Burstiness(other) / SoundAnalysis.Burstiness(dirt);
        Assert.InRange(brightness, minBrightness, maxBrightness);
        Assert.InRange(burstiness, minBurstiness, maxBurstiness);
        // comparable loudness: the difference is in the character, not the level
        Assert.InRange(SoundAnalysis.Rms(other) / SoundAnalysis.Rms(dirt), 0.5f, 2.5f);
    }

    [Fact]
    public void TyresAreSilentAtRestAndGrowWithSpeed()
    {
        // No share is set here, so the level comes from the shares a new TyreNoise starts with.
        float Level(float speed)
        {
            var tyres = new TyreNoise { Speed = speed };
            SoundAnalysis.Render(tyres, 0.4);
            return SoundAnalysis.Rms(SoundAnalysis.Render(tyres, 0.5));
        }
        // Exact equality with zero means every sample at rest must be zero.
        Assert.Equal(0f, Level(0f));
        Assert.True(Level(3f) > 0.01f);
        Assert.True(Level(9f) > Level(3f) * 1.3f);
    }

    /// <summary>
    /// Lamp and Sign get bands only 10 Hz wide, around 100 and 120 Hz, so a hum at the wrong one of
    /// the two pitches fails.
    /// </summary>
    public static TheoryData<AmbienceKind, float, float> AmbienceCases => new()
    {
        // kind, the band its strongest partial lies in (Hz)
        { AmbienceKind.Wind, 20f, 1200f },
        { AmbienceKind.Water, 20f, 2000f },
        { AmbienceKind.Lamp, 95f, 105f },
        { AmbienceKind.Sign, 115f, 125f },
        { AmbienceKind.Birds, 2000f, 5200f },
        { AmbienceKind.Crickets, 4500f, 4700f },
    };

    [Theory]
    [MemberData(nameof(AmbienceCases))]
    public void EachAmbienceIsHeardInItsOwnBand(AmbienceKind kind, float lowHz, float highHz)
    {
        var loop = new Ambience(kind, 3) { Strength = 0.7f };
        float[] x = SoundAnalysis.Render(loop, 8);
        // birds sing now and then: listen to the loudest quarter second
        int w = AudioFormat.SampleRate / 4, loudest = 0;
        // Windows overlap by half, so a short call split by one window's edge falls more fully
        // into a neighbour. The bound keeps the last window inside the samples.
        for (int at = 0; at + w <= x.Length; at += w / 2)
            if (SoundAnalysis.Rms(x.AsSpan(at, w)) > SoundAnalysis.Rms(x.AsSpan(loudest, w))) loudest = at;
        float hz = SoundAnalysis.DominantHz(x.AsSpan(loudest, w), 20f, 12000f);
        Assert.True(SoundAnalysis.Rms(x) > 0.002f, $"{kind}: rms {SoundAnalysis.Rms(x)}");
        Assert.InRange(hz, lowHz, highHz);
        // Peak limit for a single loop at strength 0.7, which leaves headroom for other voices.
        Assert.True(x.Max(MathF.Abs) < 0.5f);
    }

    [Fact]
    public void GameSourcesAllocateNothingPerBufferInSteadyState()
    {
        var mixer = new AudioMixer();
        var engines = new EngineNote[4];
        var tyres = new TyreNoise[4];
        var skids = new SkidNoise[4];
        for (int i = 0; i < 4; i++)
        {
            engines[i] = new EngineNote(new EngineVoice(4 + i, 0.4f, 0.5f), (uint)i + 1);
            tyres[i] = new TyreNoise((uint)i + 9);
            skids[i] = new SkidNoise { Amount = 0.5f };
            mixer.Play(engines[i], AudioBus.Effects);
            mixer.Play(tyres[i], AudioBus.Effects);
            mixer.Play(skids[i], AudioBus.Effects);
        }
        // The remainder keeps to the kinds numbered 0 to 3, five loops of each.
        for (int i = 0; i < 20; i++) mixer.Play(new Ambience((AmbienceKind)(i % 4), (uint)i + 40), AudioBus.Effects);
        mixer.Play(new MusicLoop(), AudioBus.Music);
        // The hits are created before counting starts and reused, since constructing one inside
        // the loop would itself allocate.
        var hits = new ImpactSound[7];
        for (int i = 0; i < hits.Length; i++) hits[i] = new ImpactSound((uint)i + 70);
        var buffer = new float[AudioFormat.BlockFrames * 2 * 2];
        // Warm-up: work that happens only on the first renders is done before the counter is read.
        for (int i = 0; i < 20; i++) mixer.Render(buffer);

        // The counter covers this thread only, which is enough because the mixer is rendered
        // directly from here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 120; frame++)
        {
            for (int i = 0; i < 4; i++)
            {
                engines[i].Rpm = 900f + frame * 20f;
                tyres[i].ClearShares();
                // Shifting by the tyre's index puts the four tyres on different surfaces in each
                // frame and changes them all the time.
                tyres[i].SetShare((Surface)((frame + i) % 5), 1f);
                tyres[i].Speed = frame * 0.1f;
            }
            ImpactSound hit = hits[frame % hits.Length];
            // A hit still sounding is left alone, so a sound is struck and played again only after
            // it has finished.
            if (!hit.IsBusy)
            {
                // Seven hits against eight material values: the two cycles drift apart, so a given
                // hit meets different materials.
                hit.Strike((ImpactMaterial)(frame % 8), 0.5f);
                mixer.PlayAt(hit, AudioBus.Effects, 1f, new Vec3(frame, 0f, 0f));
            }
            mixer.Render(buffer.AsSpan(0, 800 * 2));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Four engines, four tyres, four skids and twenty ambiences make 32 lasting voices. This
        // shows that the zero above was not reached with an idle mixer.
        Assert.True(mixer.ActiveVoices >= 32);
    }
}
