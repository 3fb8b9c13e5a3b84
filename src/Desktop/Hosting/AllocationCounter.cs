namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Managed bytes the host thread allocates per frame once warm-up is over, and how many
/// frames allocated anything at all (steady-state frames should allocate nothing).
/// </summary>
internal sealed class AllocationCounter(int warmupFrames)
{
    private long _start, _last, _allStart, _allLast;
    private int _startFrame, _lastFrame;

    public int AllocatingFrames { get; private set; }
    public int MeasuredFrames => _lastFrame - _startFrame;
    public double BytesPerFrame => MeasuredFrames > 0 ? (_last - _start) / (double)MeasuredFrames : 0;

    /// <summary>Bytes per frame allocated by every other thread of the process (audio, timers, the pool).</summary>
    public double OtherThreadsBytesPerFrame
        => MeasuredFrames > 0 ? Math.Max(0, (_allLast - _allStart) - (_last - _start)) / (double)MeasuredFrames : 0;

    /// <summary>Call after every frame; returns true on the frame that ends warm-up.</summary>
    public bool EndFrame(int frame)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (frame < warmupFrames) return false;
        if (frame == warmupFrames)
        {
            _start = _last = now;
            _allStart = _allLast = GC.GetTotalAllocatedBytes(precise: false);
            _startFrame = _lastFrame = frame;
            return true;
        }
        if (now != _last) AllocatingFrames++;
        _last = now;
        _allLast = GC.GetTotalAllocatedBytes(precise: false);
        _lastFrame = frame;
        return false;
    }
}
