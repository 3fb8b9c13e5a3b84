using NAudio.Wave;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// A mono generator a voice plays. Continuous sources always fill the buffer; a one-shot returns
/// fewer samples than asked once it has ended, and the mixer then frees its voice.
/// Sources are read on the thread that renders the mix and must not allocate while reading.
/// </summary>
public abstract class SoundSource : ISampleProvider
{
    /// <summary>Sources are mono at <see cref="AudioFormat.SampleRate"/>.</summary>
    public WaveFormat WaveFormat => AudioFormat.Mono;

    /// <summary>Fills the buffer from the start; returns fewer samples than asked once a one-shot has ended. Must not allocate.</summary>
    public abstract int Read(Span<float> buffer);
}
