namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>One note of a <see cref="ToneSequence"/>: when it starts (s), its pitch (Hz), length (s), level and brightness (0 sine .. 1 reedy).</summary>
public readonly record struct Note(float Start, float Hertz, float Seconds, float Level, float Brightness = 0.3f);

/// <summary>
/// A one-shot of a few enveloped tones (clicks, chimes, fanfares). Notes are copied into a fixed
/// array when loaded, so a pooled sequence is reused without allocating.
/// </summary>
public sealed class ToneSequence : SoundSource
{
    /// <summary>Notes a sequence can hold; further ones are dropped.</summary>
    public const int MaxNotes = 24;
    private readonly Note[] _notes = new Note[MaxNotes];
    private readonly float[] _phase = new float[MaxNotes];
    private int _count;
    private long _sample;
    private long _endSample;

    /// <summary>True from <see cref="Load"/> until the last note has ended.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Copies the notes (up to <see cref="MaxNotes"/>) and starts the sequence from its beginning.</summary>
    public void Load(ReadOnlySpan<Note> notes)
    {
        _count = Math.Min(notes.Length, MaxNotes);
        float end = 0f;
        for (int i = 0; i < _count; i++)
        {
            _notes[i] = notes[i];
            _phase[i] = 0f;
            end = MathF.Max(end, notes[i].Start + notes[i].Seconds);
        }
        _sample = 0;
        _endSample = (long)(end * AudioFormat.SampleRate) + 1;
        IsBusy = true;
    }

    /// <summary>Renders the next samples; returns fewer than asked once the last note has ended.</summary>
    public override int Read(Span<float> buffer)
    {
        if (!IsBusy) return 0;
        int n = (int)Math.Min(buffer.Length, _endSample - _sample);
        for (int s = 0; s < n; s++)
        {
            float t = (_sample + s) * AudioFormat.SampleSeconds;
            float sum = 0f;
            for (int i = 0; i < _count; i++)
            {
                ref readonly Note note = ref _notes[i];
                float local = t - note.Start;
                if (local < 0f || local >= note.Seconds) continue;
                float phase = _phase[i] += note.Hertz * AudioFormat.SampleSeconds;
                if (phase >= 1f) _phase[i] = phase -= 1f;
                sum += note.Level * Shape(phase, note.Brightness) * Gate(local, note.Seconds);
            }
            buffer[s] = sum;
        }
        _sample += n;
        // busy until the voice has seen the short read that frees it
        if (n < buffer.Length) IsBusy = false;
        return n;
    }

    // sine blended with its odd harmonics: a soft square as brightness rises
    private static float Shape(float phase, float brightness)
    {
        float w = phase * 2f * MathF.PI;
        float s1 = MathF.Sin(w);
        float odd = MathF.Sin(3f * w) / 3f + MathF.Sin(5f * w) / 5f;
        return s1 + brightness * odd;
    }

    // 4 ms attack, exponential fall, 10 ms release so a note never clicks off
    private static float Gate(float local, float length)
    {
        float attack = MathF.Min(1f, local / 0.004f);
        float fall = MathF.Exp(-3f * local / MathF.Max(length, 0.01f));
        float release = MathF.Min(1f, (length - local) / 0.01f);
        return attack * fall * release;
    }
}
