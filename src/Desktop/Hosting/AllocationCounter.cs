namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Benchmark figures per level visit: managed bytes allocated on the host thread and on every
/// other thread once the visit is warm, the frames that allocated, and the longest frame of play.
/// The frame that loads a level belongs to the level change and counts in none of them.
/// </summary>
internal sealed class AllocationCounter(int warmupFrames)
{
    /// <summary>Frames after a level's first frame before its allocations count: the level's own first-time work.</summary>
    public const int SettleFrames = 60;

    private const int MaxVisits = 256;

    private readonly VisitFigures[] _visits = new VisitFigures[MaxVisits];
    private int _count;
    private int _loads = -1;
    private long _lastMain, _lastAll;

    public int Visits => _count;

    public ref readonly VisitFigures Visit(int index) => ref _visits[index];

    public int AllocatingFrames => Sum(static v => v.AllocatingFrames);
    public int MeasuredFrames => Sum(static v => v.Measured);
    public double BytesPerFrame => PerFrame(static v => v.MainBytes);
    /// <summary>Bytes per frame allocated by every other thread of the process (audio, timers, the pool).</summary>
    public double OtherThreadsBytesPerFrame => PerFrame(static v => v.OtherBytes);
    /// <summary>The longest frame of play over all visits, in milliseconds.</summary>
    public double LongestFrame
    {
        get
        {
            double longest = 0;
            for (int i = 0; i < _count; i++) longest = Math.Max(longest, _visits[i].LongestMilliseconds);
            return longest;
        }
    }

    /// <summary>Call after every frame with the scene manager's load count, the level being played and the frame's time.</summary>
    public void EndFrame(int loadCount, int level, double milliseconds)
    {
        long main = GC.GetAllocatedBytesForCurrentThread();
        long all = GC.GetTotalAllocatedBytes(precise: true);
        long mainDelta = main - _lastMain, allDelta = all - _lastAll;
        _lastMain = main;
        _lastAll = all;
        if (loadCount != _loads)
        {
            _loads = loadCount;
            if (_count < MaxVisits)
            {
                // the first visit also waits for the JIT's tier-up, which may allocate once on this thread
                int warm = _count == 0 ? Math.Max(warmupFrames, SettleFrames) : SettleFrames;
                _visits[_count++] = new VisitFigures { Level = level, WarmAfter = warm };
            }
            return;
        }
        if (_count == 0) return;
        ref VisitFigures v = ref _visits[_count - 1];
        v.Frames++;
        if (_count > 1 || v.Frames > FrameTimes.WarmupFrames) v.LongestMilliseconds = Math.Max(v.LongestMilliseconds, milliseconds);
        if (v.Frames <= v.WarmAfter) return;
        v.Measured++;
        v.MainBytes += mainDelta;
        v.OtherBytes += Math.Max(0, allDelta - mainDelta);
        if (mainDelta != 0) v.AllocatingFrames++;
    }

    private int Sum(Func<VisitFigures, int> of)
    {
        int sum = 0;
        for (int i = 0; i < _count; i++) sum += of(_visits[i]);
        return sum;
    }

    private double PerFrame(Func<VisitFigures, long> of)
    {
        long bytes = 0;
        for (int i = 0; i < _count; i++) bytes += of(_visits[i]);
        int frames = MeasuredFrames;
        return frames > 0 ? bytes / (double)frames : 0;
    }
}

/// <summary>One level visit of a benchmark run.</summary>
internal struct VisitFigures
{
    /// <summary>The level's index in the main scene's list (0 is the first), or -1 outside a level.</summary>
    public int Level;
    /// <summary>Frames of play (the loading frame left out).</summary>
    public int Frames;
    /// <summary>Frames of the visit before allocations count.</summary>
    public int WarmAfter;
    public int Measured;
    public int AllocatingFrames;
    public long MainBytes;
    public long OtherBytes;
    public double LongestMilliseconds;

    public readonly double MainPerFrame => Measured > 0 ? MainBytes / (double)Measured : 0;
    public readonly double OtherPerFrame => Measured > 0 ? OtherBytes / (double)Measured : 0;
}
