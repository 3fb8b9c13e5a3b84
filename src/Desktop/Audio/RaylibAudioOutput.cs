using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Audio;

/// <summary>
/// The sound card through a raylib audio stream. The game renders the mix once per frame into a
/// queue; the stream takes it in fixed sub-buffers as the device asks. A queue running dry plays
/// silence, one running over (after a stall) drops its oldest audio. No device: silent, one warning.
/// A device that takes sound far faster than it can play it (a sink that plays nothing) is closed
/// in the first frames, with one warning, so its thread stops mixing for nobody.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    private const int StreamFrames = 1024;
    private const int QueueFrames = StreamFrames * 8;
    private const int StreamSubBuffers = 2;

    private readonly float[] _queue = new float[QueueFrames * 2];
    private readonly float[] _chunk = new float[StreamFrames * 2];
    private int _read, _count;
    private AudioStream _stream;
    private bool _open, _probing;
    private long _openedAt;

    // frames the device has taken since it opened, counted on its own thread while the probe runs
    private static long s_deviceFrames;

    private RaylibAudioOutput() { }

    /// <summary>Opens the default device; null (after one warning) when there is none.</summary>
    public static RaylibAudioOutput? Open()
    {
        // raylib would add a warning of its own; ours below is the one the log keeps
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs silent.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var output = new RaylibAudioOutput { _stream = Raylib.LoadAudioStream(AudioFormat.SampleRate, 32, AudioFormat.Channels) };
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            Raylib.CloseAudioDevice();
            Log.Warning("The audio device refused a 48 kHz stereo stream; the game runs silent.");
            return null;
        }
        output._open = true;
        output.StartProbe();
        Raylib.PlayAudioStream(output._stream);
        return output;
    }

    /// <summary>False once closed (a sink that plays nothing); the mix need not be made for it.</summary>
    public bool IsOpen => _open;

    private void StartProbe()
    {
        Interlocked.Exchange(ref s_deviceFrames, 0);
        _openedAt = Stopwatch.GetTimestamp();
        Raylib.AttachAudioMixedProcessor(&CountDeviceFrames);
        _probing = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountDeviceFrames(void* mix, uint frames) => Interlocked.Add(ref s_deviceFrames, frames);

    private void Probe()
    {
        switch (SinkPace.Judge(Interlocked.Read(ref s_deviceFrames), Stopwatch.GetElapsedTime(_openedAt).TotalSeconds))
        {
            case SinkPace.Verdict.Discards:
                Log.Warning("The audio device takes sound far faster than it could play it (a sink that plays nothing); it is closed and the game runs silent.");
                Dispose();
                break;
            case SinkPace.Verdict.Plays:
                // a sound card: its thread runs none of our code from here on
                EndProbe();
                break;
        }
    }

    private void EndProbe()
    {
        if (!_probing) return;
        _probing = false;
        Raylib.DetachAudioMixedProcessor(&CountDeviceFrames);
    }

    /// <summary>Queues freshly mixed interleaved stereo and hands the device what it wants.</summary>
    public void Submit(ReadOnlySpan<float> stereo)
    {
        if (!_open) return;
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            if (_count == QueueFrames)
            {
                _read = (_read + 1) % QueueFrames;
                _count--;
            }
            int w = (_read + _count) % QueueFrames;
            _queue[2 * w] = stereo[2 * f];
            _queue[2 * w + 1] = stereo[2 * f + 1];
            _count++;
        }
        Feed();
        if (_probing) Probe();
    }

    private void Feed()
    {
        // the stream has two sub-buffers, so a real device frees at most those two between frames;
        // a device that takes audio faster than it plays (a null sink) would otherwise keep this loop busy
        for (int filled = 0; filled < StreamSubBuffers && Raylib.IsAudioStreamProcessed(_stream); filled++)
        {
            int n = Math.Min(StreamFrames, _count);
            for (int f = 0; f < n; f++)
            {
                _chunk[2 * f] = _queue[2 * _read];
                _chunk[2 * f + 1] = _queue[2 * _read + 1];
                _read = (_read + 1) % QueueFrames;
            }
            _count -= n;
            Array.Clear(_chunk, 2 * n, 2 * (StreamFrames - n));
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, StreamFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        EndProbe();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
