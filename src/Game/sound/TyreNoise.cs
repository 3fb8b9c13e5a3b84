using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Audio.Synthesis;

namespace Trailhaul.Game.Sound;

/// <summary>
/// Tyres rolling, blended by how many wheels are on each surface: dirt rumbles with gravel
/// grains, grass swishes, mud squelches (resonant blips gliding up), snow crunches (dense short
/// bright grains), water wades and bubbles. Louder and busier with speed.
/// </summary>
public sealed class TyreNoise : SoundSource
{
    private const int SurfaceCount = 5;
    private const float Rate = AudioFormat.SampleRate;
    private readonly float[] _target = new float[SurfaceCount];
    private readonly float[] _weight = new float[SurfaceCount];
    private Noise _noise;
    private OnePole _speed;
    private Biquad _dirtBody = Biquad.BandPass(450f, 0.7f);
    private Biquad _gravel = Biquad.BandPass(2600f, 3f);
    private Biquad _grass = Biquad.BandPass(2400f, 0.8f);
    private Biquad _grassTop = Biquad.LowPass(5000f, 0.7f);
    private Biquad _squelch = Biquad.BandPass(200f, 7f);
    private Biquad _crunch = Biquad.BandPass(3400f, 1.1f);
    private Biquad _mudBody = Biquad.LowPass(320f, 0.8f);
    private Biquad _waterBody = Biquad.LowPass(650f, 0.7f);
    private Biquad _snowBody = Biquad.LowPass(240f, 0.7f);
    private float _speedTarget, _level;
    private float _clump, _squelchEnv, _squelchHz = 200f, _crunchEnv, _bubbleEnv, _bubbleHz = 600f, _bubblePhase;
    private int _retune;
    private double _time;

    public TyreNoise(uint seed = 7)
    {
        _noise = new Noise(seed);
        _speed.SetTime(0.08f);
        _target[(int)Surface.Dirt] = 1f;
    }

    /// <summary>Rolling speed of the tyres over the ground (m/s).</summary>
    public float Speed { get => _speedTarget; set => _speedTarget = float.IsFinite(value) ? Math.Clamp(MathF.Abs(value), 0f, 60f) : 0f; }

    /// <summary>Share of the rolling on a surface, 0..1 (the shares need not add up to 1: airborne wheels roll on nothing).</summary>
    public void SetShare(Surface surface, float share) => _target[(int)surface] = float.IsFinite(share) ? Math.Clamp(share, 0f, 1f) : 0f;

    public float ShareOf(Surface surface) => _target[(int)surface];

    /// <summary>Every share to zero (no wheel touches anything).</summary>
    public void ClearShares() => Array.Clear(_target);

    public override int Read(Span<float> buffer)
    {
        // surface shares glide over about 60 ms per buffer step
        float glide = MathF.Min(1f, buffer.Length / (0.06f * Rate));
        for (int s = 0; s < SurfaceCount; s++) _weight[s] += (_target[s] - _weight[s]) * glide;
        float dirt = _weight[0], grass = _weight[1], mud = _weight[2], snow = _weight[3], water = _weight[4];

        for (int i = 0; i < buffer.Length; i++)
        {
            float speed = _speed.LowPass(_speedTarget);
            // the level's curve is refreshed every 64 samples; the speed itself glides per sample
            if ((i & 63) == 0) _level = MathF.Pow(MathF.Min(1f, speed / 10f), 0.7f);
            float level = _level * MathF.Min(1f, speed * 4f);
            if (level < 1e-4f)
            {
                buffer[i] = 0f;
                continue;
            }
            _time += AudioFormat.SampleSeconds;
            float n = _noise.Next();
            float x = 0f;

            if (dirt > 0.001f)
            {
                float grain = _noise.Next01() < (30f + 45f * speed) / Rate ? _noise.Next() * 3f : 0f;
                x += dirt * (0.9f * _dirtBody.Process(n) + 0.5f * _gravel.Process(grain));
            }
            if (grass > 0.001f)
            {
                float sway = 0.8f + 0.2f * FastSine.Of((float)(_time * 3.1 % 1.0));
                x += grass * 0.9f * sway * _grassTop.Process(_grass.Process(n));
            }
            if (mud > 0.001f) x += mud * Mud(n, speed);
            if (snow > 0.001f) x += snow * Snow(n, speed);
            if (water > 0.001f) x += water * Water(n, speed);

            buffer[i] = 0.9f * level * x;
        }
        return buffer.Length;
    }

    // a thick low body and squelches: resonant blips whose pitch rises as the tyre pulls free
    private float Mud(float n, float speed)
    {
        if (_squelchEnv < 0.05f && _noise.Next01() < (2f + 2.5f * speed) / Rate)
        {
            _squelchEnv = 1f;
            _squelchHz = 150f + 110f * _noise.Next01();
        }
        _squelchEnv = Decay.Step(_squelchEnv, 0.99972f); // about 75 ms
        _squelchHz = MathF.Min(_squelchHz * 1.000018f, 900f);
        if (++_retune >= 32)
        {
            _retune = 0;
            _squelch.SetBandPass(_squelchHz, 7f);
        }
        float body = _mudBody.Process(n) * 1.6f;
        return body + 3.2f * _squelchEnv * _squelch.Process(n);
    }

    // crunch: clumps of short bright grains (each a tread block packing the snow) over a soft low compression
    private float Snow(float n, float speed)
    {
        if (_clump < 0.05f && _noise.Next01() < (5f + 1.5f * speed) / Rate) _clump = 1f;
        _clump = Decay.Step(_clump, 0.99965f); // about 60 ms
        if (_noise.Next01() < 900f * _clump / Rate) _crunchEnv = MathF.Max(_crunchEnv, 0.3f + 0.7f * _noise.Next01());
        _crunchEnv = Decay.Step(_crunchEnv, 0.9935f); // about 3 ms
        return 1.5f * _crunchEnv * _crunch.Process(n) + 0.5f * _snowBody.Process(n);
    }

    // wading: a surging low wash with bubbles that rise in pitch
    private float Water(float n, float speed)
    {
        float surge = 0.6f + 0.4f * FastSine.Of((float)(_time * 1.3 % 1.0));
        if (_bubbleEnv < 0.1f && _noise.Next01() < (6f + 8f * speed) / Rate)
        {
            _bubbleEnv = 1f;
            _bubbleHz = 450f + 500f * _noise.Next01();
        }
        _bubbleEnv = Decay.Step(_bubbleEnv, 0.9992f);
        _bubbleHz = MathF.Min(_bubbleHz * 1.00005f, 3000f);
        _bubblePhase += _bubbleHz / Rate;
        if (_bubblePhase >= 1f) _bubblePhase -= 1f;
        return 1.3f * surge * _waterBody.Process(n) + 0.35f * _bubbleEnv * FastSine.Of(_bubblePhase);
    }
}
