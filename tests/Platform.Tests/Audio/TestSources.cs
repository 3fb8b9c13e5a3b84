/*
 * Supplies the audio tests with a predictable sound source and with tools that render a mixer and
 * measure the result. Sources write one channel, while the mixer's output is interleaved stereo,
 * so lengths in samples differ by a factor of two between them.
 */
using Trailhaul.Platform.Audio;

namespace Trailhaul.Platform.Tests.Audio;

/// <summary>A steady sine of a given amplitude; with a length it ends like a one-shot.</summary>
internal sealed class SineSource(float hertz, float amplitude, float seconds = float.PositiveInfinity) : SoundSource
{
    /// <summary>
    /// Counted in cycles and kept in [0, 1), so precision doesn't fade during long renders.
    /// </summary>
    private double _phase;
    private long _left = float.IsPositiveInfinity(seconds) ? long.MaxValue : (long)(seconds * AudioFormat.SampleRate);

    public override int Read(Span<float> buffer)
    {
        // At the end of a one-shot n falls below the buffer length, then to 0; samples past n are
        // left as they were.
        int n = (int)Math.Min(buffer.Length, _left);
        for (int i = 0; i < n; i++)
        {
            buffer[i] = amplitude * MathF.Sin((float)(_phase * 2 * Math.PI));
            _phase += hertz / AudioFormat.SampleRate;
            if (_phase >= 1) _phase -= 1;
        }
        _left -= n;
        return n;
    }
}

internal static class Signal
{
    public static float[] Render(AudioMixer mixer, double seconds)
    {
        var buffer = new float[(int)(seconds * AudioFormat.SampleRate) * 2];
        mixer.Render(buffer);
        return buffer;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        // MathF.Max passes NaN on, so one NaN sample makes the peak NaN and fails a "<=" check.
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>RMS of one channel (0 left, 1 right) over a time window of interleaved stereo.</summary>
    public static float Rms(float[] stereo, int channel, double from, double to)
    {
        // The window is half-open and cut off at the buffer's end; an empty one gives 0.
        int a = (int)(from * AudioFormat.SampleRate), b = Math.Min(stereo.Length / 2, (int)(to * AudioFormat.SampleRate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += stereo[2 * i + channel] * (double)stereo[2 * i + channel];
        return b > a ? (float)Math.Sqrt(sum / (b - a)) : 0f;
    }
}
