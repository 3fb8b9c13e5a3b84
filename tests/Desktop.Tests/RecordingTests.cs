/*
 * Runs the real game as a child process and judges it by its console output and the WAV it
 * records, with and without a window or a sound card. Each test gives the run a fresh temporary
 * folder and an isolated environment, and checks for exit code 0 before anything else, since a
 * failed run may leave no file to measure. Where a WAV was recorded, Recording loads it whole,
 * keeps a mono mix, and measures loudness and pitch over stretches given in seconds.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using NAudio.Wave;

namespace Trailhaul.Desktop.Tests;

/// <summary>--record-audio on the real executable: what the first level sounds like, and the sound card path in a window.</summary>
public sealed class RecordingTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    [Trait("Category", "Level")]
    public void HeadlessRecordingOfTheFirstLevelIsAliveAndFollowsTheTruck()
    {
        string dir = Directory.CreateTempSubdirectory("trailhaul-rec").FullName;
        string wav = Path.Combine(dir, "level.wav"), report = Path.Combine(dir, "report.json");
        (int code, string output) = ExecutableRunner.Run(
            ["--headless", "--autodrive", "--level", "1", "--seconds", "20", "--record-audio", wav, "--report", report], false, Timeout, ExecutableRunner.IsolatedEnv(dir));
        Assert.True(code == 0, output);
        // The finish time comes from the run's own report, so the pitch stretches below move with
        // the truck if its driving time changes.
        double finish = (double)Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(report))["levels"]![0]!["finishSeconds"]!;
        Recording rec = Recording.Read(wav);

        Assert.Equal((48000, 2, 16), (rec.Format.SampleRate, rec.Format.Channels, rec.Format.BitsPerSample));
        // One frame at 60 per second is allowed either way, so 19.983 to 20.017 s passes.
        Assert.InRange(rec.Seconds, 20 - 1.0 / 60, 20 + 1.0 / 60);
        Assert.True(rec.Peak <= 0.945f, $"peak {rec.Peak}");
        // Each second is measured alone, so a long silence cannot hide behind a loud rest of the
        // run.
        for (int s = 0; s < 20; s++) Assert.True(rec.Rms(s, s + 1) > 0.003f, $"silent in second {s}: rms {rec.Rms(s, s + 1)}");

        // the engine note: low while setting off, high on the way, falling again once the truck has stopped at the finish
        float start = rec.DominantHz(0, 0.5), driving = rec.DominantHz(finish - 5, finish - 2), stopped = rec.DominantHz(finish + 1.5, finish + 2.5);
        string heard = string.Create(CultureInfo.InvariantCulture, $"start {start:F0} Hz, driving {driving:F0} Hz, after the finish at {finish:F1} s {stopped:F0} Hz");
        // The limits are ratios, not fixed notes: a start at 60 Hz needs more than 78 Hz while
        // driving, and driving at 100 Hz needs less than 80 Hz after the stop.
        Assert.True(driving > start * 1.3f, heard);
        Assert.True(stopped < driving * 0.8f, heard);
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void WindowRunOpensTheSoundCardAndRecordsInGameTime()
    {
        Skip.IfNot(ExecutableRunner.CanOpenWindow(out bool xvfb), "no display can be had here (no DISPLAY and no xvfb-run)");
        string dir = Directory.CreateTempSubdirectory("trailhaul-rec").FullName;
        string wav = Path.Combine(dir, "window.wav");
        (int code, string output) = ExecutableRunner.Run(
            ["--level", "1", "--autodrive", "--seconds", "3", "--record-audio", wav], xvfb, Timeout, ExecutableRunner.IsolatedEnv(dir));
        Assert.True(code == 0, output);
        // with ALSA there, the null device opens, is found to play nothing and is closed once; the recording goes on
        if (NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa))
        {
            // Only whether the library loads matters here, so the handle is given back at once.
            NativeLibrary.Free(alsa);
            Assert.DoesNotContain("No audio device", output);
            Assert.Single(output.Split('\n'), line => line.Contains("a sink that plays nothing", StringComparison.Ordinal));
        }
        Recording rec = Recording.Read(wav);
        Assert.InRange(rec.Seconds, 2.9, 3.2);
        // The stretch leaves out the first second and the end of the run, so only steady play is
        // measured.
        Assert.True(rec.Rms(1, 2.5) > 0.003f);
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void WithoutASoundCardTheWindowRunsSilentAndWarnsOnce()
    {
        Skip.IfNot(ExecutableRunner.CanOpenWindow(out bool xvfb), "no display can be had here (no DISPLAY and no xvfb-run)");
        string dir = Directory.CreateTempSubdirectory("trailhaul-rec").FullName;
        // The sound configuration below has to be written after this call, which supplies the HOME
        // path, and before the game starts and reads it.
        Dictionary<string, string> env = ExecutableRunner.IsolatedEnv(dir);
        // a default device on a card that does not exist
        File.WriteAllText(Path.Combine(env["HOME"], ".asoundrc"), "pcm.!default { type hw card 31 }\n");
        string wav = Path.Combine(dir, "silent.wav");
        (int code, string output) = ExecutableRunner.Run(["--level", "1", "--seconds", "2", "--record-audio", wav], xvfb, Timeout, env);
        Assert.True(code == 0, output);
        // Single fails on no such line as well as on two, so the warning must come exactly once.
        Assert.Single(output.Split('\n'), line => line.Contains("No audio device", StringComparison.Ordinal));
        // the mix still goes to the file
        Assert.True(Recording.Read(wav).Rms(0.5, 2) > 0.003f);
    }

    [Fact]
    public void HeadlessRunOpensNoSoundCardAndWarnsOfNone()
    {
        string dir = Directory.CreateTempSubdirectory("trailhaul-rec").FullName;
        (int code, string output) = ExecutableRunner.Run(["--headless", "--level", "1", "--seconds", "1"], false, Timeout, ExecutableRunner.IsolatedEnv(dir));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("audio device", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("ALSA", output, StringComparison.Ordinal);
    }
}

/// <summary>A WAV read back in full, mixed to mono for measuring.</summary>
internal sealed class Recording
{
    /// <summary>
    /// One value per sample frame, the mean of its channels, so an index divided by the sample rate
    /// is a time in seconds.
    /// </summary>
    private readonly float[] _mono;

    private Recording(WaveFormat format, float[] mono, float peak)
    {
        Format = format;
        _mono = mono;
        Peak = peak;
    }

    public WaveFormat Format { get; }
    public float Peak { get; }
    /// <summary>
    /// The cast keeps the fraction: 72000 frames at 48000 Hz are 1.5 s, where whole-number division
    /// would give 1.
    /// </summary>
    public double Seconds => _mono.Length / (double)Format.SampleRate;

    public static Recording Read(string path)
    {
        using var reader = new WaveFileReader(path);
        ISampleProvider samples = reader.ToSampleProvider();
        var all = new List<float>();
        var buffer = new float[9600];
        int n;
        while ((n = samples.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, n));
        int ch = reader.WaveFormat.Channels;
        // Whole-number division leaves out an incomplete last frame, so the loop below cannot read
        // past the end.
        var mono = new float[all.Count / ch];
        float peak = 0f;
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0f;
            for (int c = 0; c < ch; c++)
            {
                float v = all[i * ch + c];
                // The peak is taken per channel before mixing: 0.9 on the left and -0.9 on the
                // right mix to 0 but still count as a peak of 0.9.
                peak = MathF.Max(peak, MathF.Abs(v));
                sum += v;
            }
            mono[i] = sum / ch;
        }
        return new Recording(reader.WaveFormat, mono, peak);
    }

    private Span<float> Slice(double from, double to)
    {
        // Times outside the recording are cut to it, and the end is never before the start: 19.5
        // to 20.5 s of a 20 s file at 48 kHz gives samples 936000 to 960000.
        int a = Math.Clamp((int)(from * Format.SampleRate), 0, _mono.Length), b = Math.Clamp((int)(to * Format.SampleRate), a, _mono.Length);
        return _mono.AsSpan(a, b - a);
    }

    public float Rms(double from, double to)
    {
        Span<float> x = Slice(from, to);
        double sum = 0;
        foreach (float v in x) sum += v * (double)v;
        // An empty stretch counts as silence instead of dividing by zero, so the loudness checks
        // fail on a recording that is too short.
        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>The strongest frequency between 30 and 600 Hz (where the engine notes live) in the middle third of a second of a stretch.</summary>
    public float DominantHz(double from, double to)
    {
        Span<float> x = Slice(from, to);
        // Finds the largest power of two that fits the stretch, up to 16384. Half a second at 48
        // kHz has 24000 samples, so it uses 16384, about 0.34 s, starting at sample 3808 of the
        // stretch. The stretch must hold at least one sample.
        int size = 1;
        while (size * 2 <= x.Length && size < 16384) size *= 2;
        x = x.Slice((x.Length - size) / 2, size);
        var c = new Complex[size];
        // A Hann window fades both ends towards zero, so the cut edges do not smear a note over
        // neighbouring bins.
        for (int i = 0; i < size; i++) c[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
        // a plain DFT over the bins of interest is quick enough at this size
        double bin = Format.SampleRate / (double)size;
        int best = 0;
        double bestMag = -1;
        // With 16384 samples at 48 kHz a bin is about 2.93 Hz wide, so this walks bins 10 to 204,
        // and the answer is only as fine as one bin.
        for (int k = (int)(30 / bin); k <= (int)(600 / bin); k++)
        {
            // w turns by one fixed step per sample, which saves a sine and cosine for each of
            // them.
            Complex sum = 0, w = 1, step = Complex.FromPolarCoordinates(1, -2 * Math.PI * k / size);
            for (int i = 0; i < size; i++)
            {
                sum += c[i] * w;
                w *= step;
            }
            if (sum.Magnitude > bestMag)
            {
                bestMag = sum.Magnitude;
                best = k;
            }
        }
        return (float)(best * bin);
    }
}
