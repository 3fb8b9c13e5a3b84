/*
 * Synthesises an endless skid sound one sample at a time. Callers set Amount and Firmness, both
 * held to 0..1; Read smooths Amount, feeds the same noise sample to the squeal and the scrape, and
 * blends the two by Firmness. Phase and filter state carry over between reads, so one buffer joins
 * the next without a step.
 */
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Audio.Synthesis;

namespace Trailhaul.Game.Sound;

/// <summary>A braked wheel sliding: a wavering squeal on firm ground, a scrape on soft ground.</summary>
public sealed class SkidNoise : SoundSource
{
    private const float Rate = AudioFormat.SampleRate;
    private Noise _noise = new(23);
    private OnePole _amount, _jitter;
    private Biquad _squealNoise = Biquad.BandPass(1500f, 4f);
    private Biquad _scrape = Biquad.BandPass(700f, 0.9f);
    private float _amountTarget, _firm = 1f;
    private float _phase;
    private double _time;

    public SkidNoise()
    {
        _amount.SetTime(0.05f);
        _jitter.SetCutoff(12f);
    }

    /// <summary>How hard the wheels slide, 0..1.</summary>
    public float Amount { get => _amountTarget; set => _amountTarget = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>1 on firm ground (squeal), 0 on soft ground (scrape).</summary>
    public float Firmness { get => _firm; set => _firm = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    public override int Read(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float a = _amount.LowPass(_amountTarget);
            // Near silence skips the synthesis but still fills the buffer, since a read shorter
            // than asked for would end the voice.
            if (a < 1e-4f)
            {
                buffer[i] = 0f;
                continue;
            }
            _time += AudioFormat.SampleSeconds;
            float n = _noise.Next();
            // The 5.3 Hz wobble alone swings the pitch between 750 and 890 Hz; the remainder is
            // taken in double so a long running time stays precise.
            float hz = 820f + 70f * FastSine.Of((float)(_time * 5.3 % 1.0)) + 400f * _jitter.LowPass(n);
            _phase += hz / Rate;
            if (_phase >= 1f) _phase -= 1f;
            float squeal = 0.5f * FastSine.Of(_phase) + 0.7f * _squealNoise.Process(n);
            float scrape = 1.1f * _scrape.Process(n);
            buffer[i] = 0.3f * a * (_firm * squeal + (1f - _firm) * scrape);
        }
        return buffer.Length;
    }
}
