using System.Globalization;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Collects frame times (milliseconds) into a buffer made up front, and reports percentiles.</summary>
internal sealed class FrameTimes(int capacity)
{
    /// <summary>Frames left out of the timings at start while the JIT and caches settle (window and headless hosts alike).</summary>
    public const int WarmupFrames = 30;

    private readonly double[] _ms = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>The longest frame collected, in milliseconds.</summary>
    public double Longest { get; private set; }

    public void Add(double milliseconds)
    {
        if (Count < _ms.Length) _ms[Count++] = milliseconds;
        if (milliseconds > Longest) Longest = milliseconds;
    }

    /// <summary>Nearest-rank percentile (p in 0..100) of the collected times.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        double[] sorted = _ms[..Count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Summary(string label) => string.Format(CultureInfo.InvariantCulture,
        "benchmark {0}: frames {1}, p50 {2:F2} ms, p95 {3:F2} ms, p99 {4:F2} ms",
        label, Count, Percentile(50), Percentile(95), Percentile(99));
}
