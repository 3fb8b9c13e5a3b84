using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Audio.Synthesis;

namespace Trailhaul.Game.Sound;

/// <summary>
/// A quiet eight-bar loop at 96 beats a minute in A minor: a round bass, a soft pad of the chord
/// and a ticking shaker, made from the same few tones every time.
/// </summary>
public sealed class MusicLoop : SoundSource
{
    private const float Rate = AudioFormat.SampleRate;
    private const float Beat = 60f / 96f;
    private const int Bars = 8;
    // A minor, F, C, G, each held two bars: root and the chord above it (Hz)
    private static readonly float[] Roots = [55f, 43.65f, 65.41f, 49f];
    private static readonly float[][] Chords = [[220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 261.63f, 329.63f], [196f, 246.94f, 293.66f]];
    private static readonly float BassFall = MathF.Exp(-3.5f / (Beat * Rate));
    private static readonly float ShakerFall = MathF.Exp(-40f / (0.5f * Beat * Rate));

    private float _beats;
    private long _lastEighth = -1;
    private float _bassPhase, _pad0, _pad1, _pad2, _bassEnv, _shakerEnv;
    private Noise _noise = new(99);
    private OnePole _shakerTone;

    public MusicLoop() => _shakerTone.SetCutoff(6000f);

    public override int Read(Span<float> buffer)
    {
        const float beatsPerSample = 1f / (Beat * Rate);
        for (int i = 0; i < buffer.Length; i++)
        {
            // counted in beats, wrapped once per loop so the count keeps its precision
            float beats = _beats;
            _beats += beatsPerSample;
            if (_beats >= Bars * 4) _beats -= Bars * 4;
            int chord = (int)(beats / 8f) % 4;
            long eighth = (long)(beats * 2f);
            if (eighth != _lastEighth)
            {
                // bass on every beat, shaker on every eighth
                if ((eighth & 1) == 0) _bassEnv = 1f;
                _shakerEnv = 1f;
                _lastEighth = eighth;
            }
            _bassEnv *= BassFall;
            _shakerEnv *= ShakerFall;

            _bassPhase = Wrap(_bassPhase + Roots[chord] * 2f / Rate);
            float bass = (0.9f * _bassEnv + 0.1f) * (FastSine.Of(_bassPhase) + 0.2f * FastSine.Of(2f * _bassPhase));

            float[] c = Chords[chord];
            _pad0 = Wrap(_pad0 + c[0] / Rate);
            _pad1 = Wrap(_pad1 + c[1] / Rate);
            _pad2 = Wrap(_pad2 + c[2] / Rate);
            float swell = 0.6f + 0.4f * FastSine.Of(beats / 8f);
            float pad = swell * (Tri(_pad0) + Tri(_pad1) + Tri(_pad2)) / 3f;

            float shaker = _shakerEnv * (_noise.Next() - _shakerTone.LowPass(_noise.Next()));

            buffer[i] = 0.16f * bass + 0.07f * pad + 0.03f * shaker;
        }
        return buffer.Length;
    }

    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    private static float Tri(float p) => 4f * MathF.Abs(p - 0.5f) - 1f;
}
