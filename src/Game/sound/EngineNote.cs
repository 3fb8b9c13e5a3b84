using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Audio.Synthesis;

namespace Trailhaul.Game.Sound;

/// <summary>What makes one engine sound like itself.</summary>
public readonly record struct EngineVoice(int Cylinders, float Roughness, float Brightness)
{
    public static EngineVoice Default => new(8, 0.35f, 0.5f);
}

/// <summary>
/// A continuous engine note: the firing frequency (revolutions × cylinders / 2) and its
/// harmonics, brighter and noisier under load, with a little cylinder-to-cylinder lope. The
/// firing frequency is always the strongest partial, so the note's pitch is the revolutions'.
/// </summary>
public sealed class EngineNote : SoundSource
{
    private const int Harmonics = 6;
    private readonly EngineVoice _voice;
    private OnePole _rpm, _load;
    private Biquad _noiseTone = Biquad.LowPass(700f, 0.7f);
    private Noise _noise;
    private double _phase;
    private float _rpmTarget = 800f, _loadTarget;

    public EngineNote(EngineVoice voice, uint seed = 1)
    {
        _voice = voice with { Cylinders = Math.Clamp(voice.Cylinders, 1, 16) };
        _rpm.SetTime(0.06f);
        _rpm.Value = _rpmTarget;
        _load.SetTime(0.08f);
        _noise = new Noise(seed);
    }

    /// <summary>Engine revolutions per minute (smoothed inside).</summary>
    public float Rpm { get => _rpmTarget; set => _rpmTarget = float.IsFinite(value) ? Math.Clamp(value, 100f, 12000f) : 800f; }

    /// <summary>Throttle load 0..1.</summary>
    public float Load { get => _loadTarget; set => _loadTarget = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Firing frequency (Hz) the note aims for now.</summary>
    public float FundamentalHz => FiringHz(_rpmTarget);

    private float FiringHz(float rpm) => rpm / 60f * _voice.Cylinders * 0.5f;

    public override int Read(Span<float> buffer)
    {
        float roughness = _voice.Roughness;
        // the harmonic tilt follows the load slowly enough to be set once per buffer
        float tilt = 1.7f - _voice.Brightness * (0.5f + 0.6f * _load.Value);
        Span<float> weight = stackalloc float[Harmonics + 1];
        for (int k = 1; k <= Harmonics; k++) weight[k] = MathF.Pow(k, -tilt);

        for (int i = 0; i < buffer.Length; i++)
        {
            float rpm = _rpm.LowPass(_rpmTarget);
            float load = _load.LowPass(_loadTarget);
            _phase += FiringHz(rpm) * AudioFormat.SampleSeconds;
            if (_phase >= 2.0) _phase -= 2.0; // two firing periods: the lope repeats every other firing

            float turns = (float)_phase; // 0..2 firing periods
            float s1 = FastSine.Of(turns), c1 = FastSine.Of(turns + 0.25f);
            // sin(k·x) by the Chebyshev recurrence instead of one sine per harmonic
            float prev = 0f, cur = s1, sum = 0f;
            for (int k = 1; k <= Harmonics; k++)
            {
                sum += cur * weight[k];
                float next = 2f * c1 * cur - prev;
                prev = cur;
                cur = next;
            }
            // the lope: a touch of the half-firing frequency, one cylinder a little stronger
            sum += 0.22f * roughness * FastSine.Of(turns * 0.5f);

            // combustion noise in pulses at the firing rate
            float pulse = 0.5f + 0.5f * c1;
            pulse *= pulse;
            float hiss = _noiseTone.Process(_noise.Next()) * pulse * (0.6f + 1.6f * load) * (0.3f + roughness);

            buffer[i] = 0.22f * (0.55f + 0.45f * load) * (sum + hiss);
        }
        return buffer.Length;
    }
}
