namespace Trailhaul.Platform.Audio;

/// <summary>
/// Stereo look-ahead peak limiter: the gain needed for the loudest sample of the next 2 ms is
/// reached before that sample leaves the delay line, and recovers slowly afterwards. A final clamp
/// holds every output sample at or below the ceiling whatever comes in.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>Highest sample level the limiter lets out (−0.5 dBFS).</summary>
    public const float Ceiling = 0.944f; // −0.5 dBFS
    private const int LookaheadFrames = 96;
    private const float ReleaseSeconds = 0.12f;

    private readonly float[] _delay = new float[LookaheadFrames * 2];
    // monotonic queue of (frame index, required gain) over the look-ahead window
    private readonly long[] _queueIndex = new long[LookaheadFrames + 2];
    private readonly float[] _queueGain = new float[LookaheadFrames + 2];
    private int _queueHead, _queueCount;
    private long _frame;
    private int _write;
    private float _gain = 1f;
    private readonly float _attack = 1f - MathF.Exp(-4f / LookaheadFrames);
    private readonly float _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * AudioFormat.SampleRate));

    /// <summary>Gain applied to the last frame (1 when nothing was loud).</summary>
    public float CurrentGain => _gain;

    /// <summary>Limits interleaved stereo in place (delayed by the look-ahead).</summary>
    public void Process(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > Ceiling ? Ceiling / peak : 1f;
            Push(_frame, need);
            // the window spans the frame leaving the delay line now up to the one entering it
            while (_queueIndex[_queueHead] < _frame - LookaheadFrames) PopFront();
            float target = _queueGain[_queueHead];
            _gain += (target - _gain) * (target < _gain ? _attack : _release);

            float dl = _delay[2 * _write], dr = _delay[2 * _write + 1];
            _delay[2 * _write] = l;
            _delay[2 * _write + 1] = r;
            _write = _write + 1 == LookaheadFrames ? 0 : _write + 1;
            _frame++;

            stereo[2 * i] = Math.Clamp(dl * _gain, -Ceiling, Ceiling);
            stereo[2 * i + 1] = Math.Clamp(dr * _gain, -Ceiling, Ceiling);
        }
    }

    private void Push(long index, float gain)
    {
        // drop queued entries that can no longer be the minimum
        while (_queueCount > 0 && _queueGain[Slot(_queueCount - 1)] >= gain) _queueCount--;
        int slot = Slot(_queueCount);
        _queueIndex[slot] = index;
        _queueGain[slot] = gain;
        _queueCount++;
    }

    private void PopFront()
    {
        _queueHead = Slot(1);
        _queueCount--;
    }

    private int Slot(int offset)
    {
        int s = _queueHead + offset;
        return s >= _queueIndex.Length ? s - _queueIndex.Length : s;
    }
}
