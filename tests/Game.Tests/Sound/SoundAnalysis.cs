/*
 * Turns sample arrays into single figures that sound tests can compare. Rms works on the samples
 * directly and Burstiness applies it to short slices, while DominantHz and CentroidHz both go
 * through Spectrum, which windows the middle of the sound and runs the in-place Fft. The measures
 * expect one channel, so stereo recordings pass through Mono first. Nothing is kept between calls.
 */
using System.Numerics;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Game.Tests.Sound;

/// <summary>Measures on rendered sound: level, the strongest frequency, brightness, graininess.</summary>
internal static class SoundAnalysis
{
    public static float[] Render(SoundSource source, double seconds)
    {
        var buffer = new float[(int)(seconds * AudioFormat.SampleRate)];
        for (int at = 0; at < buffer.Length; at += AudioFormat.BlockFrames)
        {
            int n = Math.Min(AudioFormat.BlockFrames, buffer.Length - at);
            int got = source.Read(buffer.AsSpan(at, n));
            // A short read means the source has ended. The rest of the buffer stays zero, so the
            // result still has the full length asked for.
            if (got < n) break;
        }
        return buffer;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        // Squares are summed in double so that long recordings do not lose small samples to
        // rounding.
        foreach (float v in x) sum += v * (double)v;
        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>Left and right mixed to one channel.</summary>
    public static float[] Mono(ReadOnlySpan<float> stereo)
    {
        var m = new float[stereo.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        return m;
    }

    /// <summary>Magnitude spectrum of a Hann-windowed stretch (power-of-two length from the middle).</summary>
    public static float[] Spectrum(ReadOnlySpan<float> x, int size = 16384)
    {
        while (size > x.Length) size /= 2;
        var c = new Complex[size];
        // Centres the stretch: 10000 samples shrink the size to 8192 and start at 904.
        int start = (x.Length - size) / 2;
        for (int i = 0; i < size; i++) c[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
        Fft(c);
        // Real input gives a mirrored spectrum, so the lower half is enough. Magnitudes are not
        // divided by the size, and so compare only between spectra of equal size.
        var mag = new float[size / 2];
        for (int i = 0; i < mag.Length; i++) mag[i] = (float)c[i].Magnitude;
        return mag;
    }

    /// <summary>
    /// Takes the number of bins kept, half the transform's length, hence the factor 2. At 48000 Hz,
    /// 8192 bins are about 2.9 Hz wide.
    /// </summary>
    public static float BinHz(int bins) => AudioFormat.SampleRate / (2f * bins);

    /// <summary>The strongest frequency between two bounds (Hz).</summary>
    public static float DominantHz(ReadOnlySpan<float> x, float lowHz = 20f, float highHz = 4000f)
    {
        float[] mag = Spectrum(x);
        float bin = BinHz(mag.Length);
        int best = -1;
        // The lower bound rounds down to a bin, so the search may begin just under lowHz. Ties
        // keep the lower frequency.
        for (int i = (int)(lowHz / bin); i < mag.Length && i * bin <= highHz; i++)
            if (best < 0 || mag[i] > mag[best]) best = i;
        return best * bin;
    }

    /// <summary>Spectral centroid (Hz): where the energy sits on average.</summary>
    public static float CentroidHz(ReadOnlySpan<float> x)
    {
        float[] mag = Spectrum(x);
        float bin = BinHz(mag.Length);
        double sum = 0, weighted = 0;
        // Leaves out bin 0, as a constant offset would add to the sum and pull the centroid down.
        for (int i = 1; i < mag.Length; i++)
        {
            sum += mag[i];
            weighted += mag[i] * i * bin;
        }
        return sum > 0 ? (float)(weighted / sum) : 0f;
    }

    /// <summary>How bursty the sound is: the spread of 5 ms levels over their mean (grains and squelches score high).</summary>
    public static float Burstiness(ReadOnlySpan<float> x)
    {
        int w = AudioFormat.SampleRate / 200;
        var levels = new List<float>();
        // An incomplete slice at the end is dropped. The input must hold at least one full slice,
        // because Average throws on an empty list.
        for (int at = 0; at + w <= x.Length; at += w) levels.Add(Rms(x.Slice(at, w)));
        float mean = levels.Average();
        float sd = MathF.Sqrt(levels.Select(l => (l - mean) * (l - mean)).Average());
        // Dividing by the mean makes the figure independent of loudness: levels of 0.1 and 0.3
        // give 0.1 / 0.2 = 0.5. Silence gives 0.
        return mean > 0 ? sd / mean : 0f;
    }

    /// <summary>
    /// Radix-2 transform that overwrites its input. The length must be a power of two, which
    /// Spectrum ensures by halving.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // Puts the items in bit-reversed order, so that with 8 items index 1 (001) trades with
            // 4 (100). Swapping only when i < j keeps a pair from being swapped back.
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                Complex w = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    // Both values are read before either slot is written, since the sum and the
                    // difference go back into the same places.
                    Complex u = a[i + k], v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
