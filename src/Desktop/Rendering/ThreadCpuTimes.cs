using System.Globalization;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// CPU time of this process's threads from /proc (Linux only), grouped as the main thread, the
/// software rasteriser's workers ("llvmpipe-N") and the rest by name. Busy CPU time moves less
/// with the machine's load than wall time does, so it tells one run's cost from another's.
/// </summary>
internal static class ThreadCpuTimes
{
    private static Dictionary<string, double> s_atReset = [];

    public static void Reset() => s_atReset = Read();

    /// <summary>Milliseconds of CPU per frame since <see cref="Reset"/>, per group; empty where /proc is missing.</summary>
    public static string Summary(long frames)
    {
        Dictionary<string, double> now = Read();
        IEnumerable<string> parts = now.OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, Ms: (g.Value - s_atReset.GetValueOrDefault(g.Key)) / frames))
            .Where(g => g.Ms >= 0.1)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} {g.Ms:F2}"));
        return "thread cpu ms per frame: " + string.Join(", ", parts);
    }

    private static Dictionary<string, double> Read()
    {
        var groups = new Dictionary<string, double>();
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) return groups;
        string mainId = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        long ticksPerSecond = 100; // USER_HZ on Linux
        foreach (string dir in Directory.GetDirectories(tasks))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; } // the thread ended meanwhile
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (open < 0 || close < open) continue;
            string name = stat[(open + 1)..close];
            string[] fields = stat[(close + 2)..].Split(' ');
            if (fields.Length < 13) continue;
            // fields 14 and 15 of the stat line (user and system time) are 11 and 12 after the name
            double ms = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) * 1000.0 / ticksPerSecond;
            string key = Path.GetFileName(dir) == mainId ? "main" : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "llvmpipe" : name;
            groups[key] = groups.GetValueOrDefault(key) + ms;
        }
        return groups;
    }
}
