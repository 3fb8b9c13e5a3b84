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

    private long _sample;
    private float _bassPhase, _pad0, _pad1, _pad2;
    private Noise _noise = new(99);
    private OnePole _shakerTone;

    public MusicLoop() => _shakerTone.SetCutoff(6000f);

    public override int Read(Span<float> buffer)
    {
        long loop = (long)(Bars * 4 * Beat * Rate);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = (_sample % loop) / Rate;
            float beats = t / Beat;
            int chord = (int)(beats / 8f) % 4;
            float inBeat = beats - MathF.Floor(beats);

            // bass on every beat, a little push on the off-beat
            float bassEnv = MathF.Exp(-3.5f * inBeat) * 0.9f + 0.1f;
            _bassPhase = Wrap(_bassPhase + Roots[chord] * 2f / Rate);
            float bass = bassEnv * (MathF.Sin(_bassPhase * 2f * MathF.PI) + 0.2f * MathF.Sin(_bassPhase * 4f * MathF.PI));

            float[] c = Chords[chord];
            _pad0 = Wrap(_pad0 + c[0] / Rate);
            _pad1 = Wrap(_pad1 + c[1] / Rate);
            _pad2 = Wrap(_pad2 + c[2] / Rate);
            float swell = 0.6f + 0.4f * MathF.Sin(beats * MathF.PI / 4f);
            float pad = swell * (Tri(_pad0) + Tri(_pad1) + Tri(_pad2)) / 3f;

            // shaker on the eighths
            float inEighth = beats * 2f - MathF.Floor(beats * 2f);
            float shaker = MathF.Exp(-40f * inEighth) * (_noise.Next() - _shakerTone.LowPass(_noise.Next()));

            buffer[i] = 0.16f * bass + 0.07f * pad + 0.03f * shaker;
            _sample++;
        }
        return buffer.Length;
    }

    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    private static float Tri(float p) => 4f * MathF.Abs(p - 0.5f) - 1f;
}
