using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Milliseconds since process start at each step of start-up and shutdown, printed by --verbose
/// at exit so a slow start can be split into its phases. Main thread only.
/// </summary>
internal static class StartupTimeline
{
    private const int Capacity = 64;
    private static readonly string[] Names = new string[Capacity];
    private static readonly long[] Stamps = new long[Capacity];
    private static int _count;
    private static readonly long StartTimestamp = ProcessStartTimestamp();

    /// <summary>Milliseconds from process start until now.</summary>
    public static double Now => Stopwatch.GetElapsedTime(StartTimestamp).TotalMilliseconds;

    /// <summary>Notes that a phase ended now; beyond the capacity further marks are dropped.</summary>
    public static void Mark(string phase)
    {
        if (_count >= Capacity) return;
        Stamps[_count] = Stopwatch.GetTimestamp();
        Names[_count++] = phase;
    }

    /// <summary>One line per mark: time since start and since the previous mark.</summary>
    public static string Describe()
    {
        var text = new StringBuilder("start-up timeline (ms since process start, +ms since the previous step):\n");
        long previous = StartTimestamp;
        for (int i = 0; i < _count; i++)
        {
            double at = Stopwatch.GetElapsedTime(StartTimestamp, Stamps[i]).TotalMilliseconds;
            double step = Stopwatch.GetElapsedTime(previous, Stamps[i]).TotalMilliseconds;
            text.Append(CultureInfo.InvariantCulture, $"  {at,8:F1} +{step,-8:F1} {Names[i]}\n");
            previous = Stamps[i];
        }
        return text.ToString();
    }

    // the stopwatch reading that corresponds to the moment the OS started this process
    private static long ProcessStartTimestamp()
    {
        using Process self = Process.GetCurrentProcess();
        double sinceStart = (DateTime.Now - self.StartTime).TotalSeconds;
        return Stopwatch.GetTimestamp() - (long)(sinceStart * Stopwatch.Frequency);
    }
}
