using Trailhaul.Platform.Audio;

namespace Trailhaul.Desktop.Audio;

/// <summary>
/// After every host frame: mixes the frame's share of audio and sends it to the device and the
/// recording, whichever there are. With neither (or a device since closed) nothing is mixed at all.
/// </summary>
internal sealed class AudioPump : IDisposable
{
    private readonly AudioSystem _audio;
    private readonly float[] _scratch = new float[AudioFormat.BlockFrames * 2 * 4];
    private readonly RaylibAudioOutput? _device;
    private readonly WavRecorder? _recorder;

    public AudioPump(AudioSystem audio, RaylibAudioOutput? device, WavRecorder? recorder)
    {
        _audio = audio;
        _device = device;
        _recorder = recorder;
    }

    public AudioMixer Mixer => _audio.Mixer;

    /// <summary>Mixes <paramref name="seconds"/> of sound.</summary>
    public void Advance(double seconds)
    {
        int frames = _audio.FramesFor(seconds);
        if (_device is not { IsOpen: true } && _recorder is null) return;
        while (frames > 0)
        {
            int n = Math.Min(frames, _scratch.Length / 2);
            Span<float> chunk = _scratch.AsSpan(0, n * 2);
            _audio.Mixer.Render(chunk);
            _recorder?.Write(chunk);
            _device?.Submit(chunk);
            frames -= n;
        }
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _device?.Dispose();
    }
}
