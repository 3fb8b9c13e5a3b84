using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Audio.Synthesis;

namespace Trailhaul.Game.Sound;

/// <summary>The loops a place plays under everything else.</summary>
public enum AmbienceKind
{
    /// <summary>Wind in gusts; <see cref="Ambience.Strength"/> is how hard it blows.</summary>
    Wind,
    /// <summary>Water lapping at the edge of a pool, with the odd bubble.</summary>
    Water,
    /// <summary>Mains hum of a lamp; <see cref="Ambience.Strength"/> follows its brightness and jumps tick.</summary>
    Lamp,
    /// <summary>Neon buzz of a flashing sign.</summary>
    Sign,
    /// <summary>Birds far off: now and then a phrase of a few quick chirps.</summary>
    Birds,
    /// <summary>Crickets at dusk: trains of short high pulses.</summary>
    Crickets,
}

/// <summary>A continuous ambient loop of one kind.</summary>
public sealed class Ambience : SoundSource
{
    private const float Rate = AudioFormat.SampleRate;
    private readonly AmbienceKind _kind;
    private Noise _noise;
    private OnePole _gust, _strength;
    private Biquad _body;
    private Biquad _band;
    private float _target = 1f, _last;
    private float _phase, _lfo, _tick, _bubbleEnv, _bubbleHz = 600f, _bubblePhase;
    private float _chirpEnv, _chirpHz = 4000f;
    private int _chirpsLeft, _gap;

    public Ambience(AmbienceKind kind, uint seed)
    {
        _kind = kind;
        _noise = new Noise(seed);
        _strength.SetTime(kind == AmbienceKind.Lamp ? 0.01f : 0.3f);
        _strength.Value = 1f;
        _gust.SetCutoff(0.4f);
        _body = Biquad.LowPass(kind switch { AmbienceKind.Wind => 380f, AmbienceKind.Water => 650f, _ => 3000f }, 0.7f);
        _band = kind switch
        {
            AmbienceKind.Wind => Biquad.BandPass(900f, 1.2f),
            AmbienceKind.Water => Biquad.BandPass(1600f, 1.5f),
            _ => Biquad.BandPass(4000f, 2f),
        };
        _lfo = _noise.Next01();
    }

    public AmbienceKind Kind => _kind;

    /// <summary>0..1 (wind force, lamp brightness).</summary>
    public float Strength { get => _target; set => _target = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    public override int Read(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float n = _noise.Next();
            float s = _strength.LowPass(_target);
            buffer[i] = _kind switch
            {
                AmbienceKind.Wind => Wind(n, s),
                AmbienceKind.Water => Water(n),
                AmbienceKind.Lamp => Hum(n, s, 100f, 0.35f),
                AmbienceKind.Sign => Hum(n, s, 120f, 0.8f),
                AmbienceKind.Birds => Birds(),
                _ => Crickets(),
            };
        }
        return buffer.Length;
    }

    private float Wind(float n, float s)
    {
        // gusts: very slow random swell; the whistle band rises a little with them
        float gust = 0.45f + 2.2f * MathF.Abs(_gust.LowPass(_noise.Next() * 3f));
        return 0.22f * (0.3f + 0.7f * s) * gust * (_body.Process(n) * 2.2f + 0.25f * _band.Process(n));
    }

    private float Water(float n)
    {
        _lfo += 0.37f / Rate;
        if (_lfo >= 1f) _lfo -= 1f;
        float lap = 0.55f + 0.45f * FastSine.Of(_lfo) * FastSine.Of(_lfo * 2.5f);
        if (_bubbleEnv < 0.05f && _noise.Next01() < 3f / Rate)
        {
            _bubbleEnv = 1f;
            _bubbleHz = 500f + 700f * _noise.Next01();
        }
        _bubbleEnv = Decay.Step(_bubbleEnv, 0.9993f);
        _bubbleHz = MathF.Min(_bubbleHz * 1.00004f, 3000f);
        _bubblePhase += _bubbleHz / Rate;
        if (_bubblePhase >= 1f) _bubblePhase -= 1f;
        return 0.25f * lap * (_body.Process(n) * 1.6f + 0.3f * _band.Process(n)) + 0.05f * _bubbleEnv * FastSine.Of(_bubblePhase);
    }

    // a phrase of 2..5 chirps every few seconds; each chirp sweeps down from 3..5 kHz in about 80 ms
    private float Birds()
    {
        if (_chirpsLeft == 0 && _noise.Next01() < 0.5f / Rate)
        {
            _chirpsLeft = 2 + (int)(_noise.Next01() * 4f);
            _gap = 0;
        }
        if (_chirpsLeft > 0 && _chirpEnv < 0.01f && --_gap <= 0)
        {
            _chirpsLeft--;
            _chirpEnv = 1f;
            _chirpHz = 3000f + 2000f * _noise.Next01();
            _gap = (int)((0.09f + 0.05f * _noise.Next01()) * Rate);
        }
        _chirpEnv = Decay.Step(_chirpEnv, 0.9994f);
        if (_chirpEnv > 0f) _chirpHz *= 0.99998f;
        _phase += _chirpHz / Rate;
        if (_phase >= 1f) _phase -= 1f;
        float attack = MathF.Min(1f, (1f - _chirpEnv) * 40f);
        return 0.05f * _chirpEnv * attack * FastSine.Of(_phase + 0.08f * FastSine.Of(_lfo += 35f / Rate));
    }

    // three 15 ms pulses of a 4.6 kHz tone, twice a second
    private float Crickets()
    {
        _lfo += 1f / Rate;
        if (_lfo >= 0.55f) _lfo -= 0.55f;
        float pulse = _lfo < 0.09f && (_lfo % 0.03f) < 0.015f ? 1f : 0f;
        _tick += (pulse - _tick) * 0.01f;
        _phase += 4600f / Rate;
        if (_phase >= 1f) _phase -= 1f;
        return 0.03f * _tick * FastSine.Of(_phase);
    }

    // mains hum with its odd harmonics and a hiss; a sudden change of brightness ticks
    private float Hum(float n, float s, float hz, float hiss)
    {
        _phase += hz / Rate;
        if (_phase >= 1f) _phase -= 1f;
        // odd harmonics from the fundamental's sine: sin 3w = 3s − 4s³, sin 5w = 5s − 20s³ + 16s⁵
        float x = FastSine.Of(_phase), x2 = x * x, x3 = x2 * x;
        float hum = x + 0.5f * (3f * x - 4f * x3) + 0.25f * (5f * x - 20f * x3 + 16f * x3 * x2);
        if (MathF.Abs(_target - _last) > 0.15f) _tick = 1f;
        _last = _target;
        _tick = Decay.Step(_tick, 0.995f);
        return 0.05f * (0.25f + 0.75f * s) * (hum + hiss * _band.Process(n)) + 0.12f * _tick * n;
    }
}
