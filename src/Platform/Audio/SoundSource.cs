using NAudio.Wave;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// A mono generator a voice plays. Continuous sources always fill the buffer; a one-shot returns
/// fewer samples than asked once it has ended, and the mixer then frees its voice.
/// Sources are read on the thread that renders the mix and must not allocate while reading.
/// </summary>
public abstract class SoundSource : ISampleProvider
{
    public WaveFormat WaveFormat => AudioFormat.Mono;

    public abstract int Read(Span<float> buffer);
}
