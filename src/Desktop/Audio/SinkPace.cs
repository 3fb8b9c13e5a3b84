namespace Trailhaul.Desktop.Audio;

/// <summary>
/// Tells a device that plays sound from a sink that throws it away. A sound card takes audio at
/// its playing rate, plus its buffer once at start; a sink that plays nothing (ALSA's null device)
/// takes it as fast as its thread can mix, which here is over a thousand times real time and
/// keeps a core busy for nothing.
/// </summary>
internal static class SinkPace
{
    public enum Verdict { Undecided, Plays, Discards }

    /// <summary>Before this the count says little: the device may still be filling its buffer.</summary>
    public const double FirstLookSeconds = 0.25;

    /// <summary>A device that has kept to a playing rate this long is a sound card.</summary>
    public const double ProbeSeconds = 2.0;

    // 32 times a 48 kHz card is far above any card's rate; two seconds of buffer filled at start
    private const double FastestCardFramesPerSecond = 32 * 48_000.0;
    private const double StartBufferFrames = 2 * 48_000.0;

    /// <summary>Judges a device from the frames it has taken <paramref name="seconds"/> after it was opened.</summary>
    public static Verdict Judge(long deviceFrames, double seconds)
    {
        if (seconds < FirstLookSeconds) return Verdict.Undecided;
        if (deviceFrames > FastestCardFramesPerSecond * seconds + StartBufferFrames) return Verdict.Discards;
        return seconds >= ProbeSeconds ? Verdict.Plays : Verdict.Undecided;
    }
}
