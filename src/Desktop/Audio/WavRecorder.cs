/*
 * Converts interleaved float samples to 16-bit PCM through one reused byte buffer and appends them
 * to a WAV file opened at construction. A null _writer means the recording is over: an IOException
 * in Write and a call to Dispose both lead to Close, after which writes return at once. Dispose
 * must run at the end, because the writer completes the sizes in the WAV header when disposed.
 */
using NAudio.Wave;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Audio;

/// <summary>
/// Writes the mix as a 16-bit 48 kHz stereo WAV. A file that cannot be written is logged once and
/// the run goes on without it.
/// </summary>
internal sealed class WavRecorder : IDisposable
{
    private WaveFileWriter? _writer;
    private readonly byte[] _bytes = new byte[AudioFormat.BlockFrames * 8 * 4];
    private readonly string _path;

    public WavRecorder(string path)
    {
        _path = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new WaveFileWriter(_path, new WaveFormat(AudioFormat.SampleRate, 16, AudioFormat.Channels));
    }

    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_writer is null) return;
        try
        {
            while (stereo.Length > 0)
            {
                int n = Math.Min(stereo.Length, _bytes.Length / 2);
                for (int i = 0; i < n; i++)
                {
                    // Without the clamp, a sample beyond full scale would wrap in the cast; 1.5
                    // becomes 32767 and -1 becomes -32767.
                    short s = (short)MathF.Round(Math.Clamp(stereo[i], -1f, 1f) * short.MaxValue);
                    _bytes[2 * i] = (byte)s;
                    _bytes[2 * i + 1] = (byte)(s >> 8);
                }
                _writer.Write(_bytes, 0, n * 2);
                // n counts the samples of both channels, so 960 samples add 480 frames.
                FramesWritten += n / 2;
                stereo = stereo[n..];
            }
        }
        catch (IOException ex)
        {
            Log.Error($"--record-audio: writing {_path} failed ({ex.Message}); the recording stops here.");
            Close();
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        if (_writer is null) return;
        try
        {
            _writer.Dispose();
            Log.Info($"Audio recorded to {_path} ({FramesWritten / (double)AudioFormat.SampleRate:F1} s)");
        }
        catch (IOException ex)
        {
            Log.Error($"--record-audio: finishing {_path} failed: {ex.Message}");
        }
        _writer = null;
    }
}
