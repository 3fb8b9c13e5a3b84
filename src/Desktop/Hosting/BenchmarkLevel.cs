using System.Globalization;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>The level a benchmark frame plays, and the per-visit lines of the benchmark's summary.</summary>
internal static class BenchmarkLevel
{
    /// <summary>Index of the level started last (0 is the first), or -1 before any.</summary>
    public static int Current
    {
        get
        {
            List<LevelResult> levels = RunReport.Current.Levels;
            return levels.Count > 0 ? levels[^1].Index : -1;
        }
    }

    public static void PrintVisits(AllocationCounter allocation, LevelCatalog catalog)
    {
        for (int i = 0; i < allocation.Visits; i++)
        {
            VisitFigures v = allocation.Visit(i);
            string name = v.Level >= 0 && v.Level < catalog.Count ? catalog.Names[v.Level] : "-";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"benchmark visit {i + 1}: level {v.Level + 1} {name}, frames {v.Frames}; once warm (from frame {v.WarmAfter + 1}): main thread {v.MainPerFrame:F1} B per frame, {v.AllocatingFrames} of {v.Measured} frames allocated; other threads {v.OtherPerFrame:F1} B per frame; longest frame {v.LongestMilliseconds:F1} ms"));
        }
    }
}
