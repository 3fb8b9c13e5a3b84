using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Audio.Synthesis;

namespace Trailhaul.Game.Sound;

/// <summary>
/// One strike, synthesised from its material's recipe: louder and brighter the harder it hits
/// (strength 0..1). Pooled: <see cref="Strike"/> re-arms it without allocating.
/// </summary>
public sealed class ImpactSound : SoundSource
{
    private const int MaxModes = 4;
    private const float Rate = AudioFormat.SampleRate;
    private readonly float[] _hz = new float[MaxModes];
    private readonly float[] _decay = new float[MaxModes];
    private readonly float[] _level = new float[MaxModes];
    private readonly float[] _phase = new float[MaxModes];
    private int _modes;
    private Biquad _tone = Biquad.LowPass(4000f, 0.7f);
    private Noise _noise;
    private float _noiseEnv, _noiseDecay, _noiseLevel, _cutoff, _cutoffFall;
    private float _drop, _dropDecay;
    private int _cracksLeft;
    private float _crackEnv;
    private int _left, _total;
    private int _retune;
    private float _gain;

    public ImpactSound(uint seed)
    {
        _noise = new Noise(seed);
        // the recipe table is made with the pool, not at the first strike in play
        _ = ImpactRecipe.Of(default);
    }

    public bool IsBusy { get; private set; }

    /// <summary>Strength of the last strike, 0..1.</summary>
    public float Strength { get; private set; }

    public void Strike(ImpactMaterial material, float strength)
    {
        ImpactRecipe r = ImpactRecipe.Of(material);
        float s = float.IsFinite(strength) ? Math.Clamp(strength, 0f, 1f) : 0f;
        Strength = s;
        _gain = 0.08f + 0.72f * MathF.Pow(s, 0.8f);
        _modes = Math.Min(MaxModes, r.Modes.Length);
        for (int i = 0; i < _modes; i++)
        {
            Mode m = r.Modes[i];
            // harder hits wake the upper modes more
            float lift = i == 0 ? 1f : 0.35f + 0.65f * s;
            _hz[i] = m.Hertz * (0.97f + 0.06f * _noise.Next01());
            _decay[i] = MathF.Exp(-1f / (m.Decay * Rate));
            _level[i] = m.Level * lift;
            _phase[i] = 0f;
        }
        _noiseEnv = 1f;
        _noiseDecay = MathF.Exp(-1f / (r.NoiseDecay * Rate));
        _noiseLevel = r.NoiseLevel;
        _cutoff = r.NoiseBaseHz + r.NoiseSpanHz * s;
        _cutoffFall = material == ImpactMaterial.Splash ? MathF.Exp(-1f / (0.25f * Rate)) : 1f;
        _tone.SetLowPass(_cutoff, 0.7f);
        _drop = r.PitchDrop;
        _dropDecay = MathF.Exp(-1f / (0.05f * Rate));
        _cracksLeft = r.Cracks;
        _crackEnv = 0f;
        _left = _total = (int)(r.Length * Rate);
        IsBusy = true;
    }

    public override int Read(Span<float> buffer)
    {
        if (!IsBusy) return 0;
        int n = Math.Min(buffer.Length, _left);
        for (int i = 0; i < n; i++)
        {
            float bend = 1f + _drop;
            _drop = Decay.Step(_drop, _dropDecay);
            float x = 0f;
            for (int m = 0; m < _modes; m++)
            {
                _phase[m] += _hz[m] * bend / Rate;
                if (_phase[m] >= 1f) _phase[m] -= 1f;
                x += _level[m] * FastSine.Of(_phase[m]);
                _level[m] = Decay.Step(_level[m], _decay[m]);
            }
            if (_cracksLeft > 0 && _noise.Next01() < 28f / Rate)
            {
                _cracksLeft--;
                _crackEnv = 0.6f + 0.4f * _noise.Next01();
            }
            _crackEnv = Decay.Step(_crackEnv, 0.9975f);
            _noiseEnv = Decay.Step(_noiseEnv, _noiseDecay);
            if (_cutoffFall < 1f && ++_retune >= 64)
            {
                _retune = 0;
                _cutoff = MathF.Max(300f, _cutoff * MathF.Pow(_cutoffFall, 64));
                _tone.SetLowPass(_cutoff, 0.7f);
            }
            x += _tone.Process(_noise.Next() * (_noiseLevel * _noiseEnv + _crackEnv));
            // the first 1.5 ms ramps in so even a soft hit has no click
            float attack = MathF.Min(1f, (_total - _left + i) / 72f);
            buffer[i] = _gain * 0.6f * x * attack;
        }
        _left -= n;
        // busy until the voice has seen the short read that frees it
        if (n < buffer.Length) IsBusy = false;
        return n;
    }
}
