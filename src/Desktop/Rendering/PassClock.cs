using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Wall time of each step of a frame, for finding where the frame goes on a software renderer:
/// with TRAILHAUL_PASS_TIMES=1 every mark waits for the GL to finish (glFinish) and books the time
/// since the previous mark, and the triangles drawn in it, to the named step. The waits serialise
/// work the driver would overlap, so the frame gets slower; the shares are what it is for.
/// Off, a mark costs a branch. Main thread only.
/// </summary>
internal static unsafe class PassClock
{
    public const int Passes = 0, Gather = 1, Shadow = 2, Opaque = 3, Sky = 4, Transparent = 5, Particles = 6, Ui = 7, Present = 8, Game = 9;
    private static readonly string[] s_names = ["custom", "gather", "shadow", "opaque", "sky", "transparent", "particles", "ui", "present", "game"];
    private static readonly double[] s_milliseconds = new double[s_names.Length];
    private static readonly long[] s_triangles = new long[s_names.Length];
    private static readonly delegate* unmanaged<void> s_finish = LoadFinish();
    private static long s_last;
    private static long s_frames;

    public static bool Enabled { get; } = s_finish != null;

    // without glFinish: each frame's own split of time and of bytes allocated on this thread
    private static readonly double[] s_frameSplit = new double[s_names.Length];
    private static readonly double[][] s_slowSplits = new double[16][];
    private static readonly long[] s_slowFrames = new long[16];
    private static int s_slowCount;
    private static long s_frameStart;

    /// <summary>Keeps the split of the slowest frames of play (the benchmark's trace); no GL waits.</summary>
    public static bool Splitting { get; set; }

    // the loading frames are the level change's, not play
    private const int SkippedFrames = 30;

    private static int Fastest()
    {
        int at = 0;
        for (int i = 1; i < s_slowCount; i++) if (s_slowSplits[i][^1] < s_slowSplits[at][^1]) at = i;
        return at;
    }

    /// <summary>Books the time since the previous mark to <paramref name="step"/>; the frame ends at <see cref="Present"/>.</summary>
    public static void Mark(int step)
    {
        if (!Enabled)
        {
            if (Splitting) MarkSplit(step);
            return;
        }
        s_finish();
        long now = Stopwatch.GetTimestamp();
        if (s_last != 0) s_milliseconds[step] += Stopwatch.GetElapsedTime(s_last, now).TotalMilliseconds;
        s_triangles[step] += GpuMesh.IndicesDrawn / 3;
        GpuMesh.IndicesDrawn = 0;
        s_last = now;
        if (step == Present) s_frames++;
    }

    private static readonly long[] s_frameBytes = new long[s_names.Length];
    private static readonly List<string> s_allocLines = new(64);
    private static long s_lastBytes;

    /// <summary>From now on the split of every frame that allocates is kept (once play is warm).</summary>
    public static bool ListAllocating { get; set; }

    private static readonly List<string> s_firstUses = new(64);

    /// <summary>
    /// Notes GPU work done for the first time (a program compiled, a texture or mesh uploaded) in a
    /// frame after the first frames of play: the work the level load's warm-up should have done.
    /// </summary>
    public static void NoteFirstUse(string what)
    {
        if (!Splitting || s_frames <= SkippedFrames || s_firstUses.Count == s_firstUses.Capacity) return;
        s_firstUses.Add(string.Create(CultureInfo.InvariantCulture, $"first use in play, frame {s_frames + 1}: {what}"));
    }

    /// <summary>What <see cref="NoteFirstUse"/> kept (the first 64).</summary>
    public static IEnumerable<string> FirstUses => s_firstUses;

    /// <summary>Frames of play that allocated on this thread, with the bytes of each step (the first 64).</summary>
    public static IEnumerable<string> AllocatingFrames => s_allocLines;

    private static void KeepAllocatingSplit()
    {
        bool any = false;
        for (int k = 0; k < s_frameBytes.Length; k++) any |= s_frameBytes[k] != 0;
        if (!any || s_allocLines.Count == s_allocLines.Capacity) return;
        var parts = new List<string>();
        for (int k = 0; k < s_names.Length; k++)
        {
            if (s_frameBytes[k] != 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{s_names[k]} {s_frameBytes[k]} B"));
        }
        s_allocLines.Add(string.Create(CultureInfo.InvariantCulture, $"alloc split frame {s_frames}: {string.Join(", ", parts)}"));
    }

    private static void MarkSplit(int step)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        s_frameBytes[step] += bytes - s_lastBytes;
        long now = Stopwatch.GetTimestamp();
        if (s_last != 0) s_frameSplit[step] += Stopwatch.GetElapsedTime(s_last, now).TotalMilliseconds;
        s_last = now;
        s_lastBytes = GC.GetAllocatedBytesForCurrentThread();
        if (step != Present) return;
        s_frames++;
        double total = s_frameStart != 0 ? Stopwatch.GetElapsedTime(s_frameStart, now).TotalMilliseconds : 0;
        s_frameStart = now;
        if (s_frames > SkippedFrames && total > 0)
        {
            // keep the slowest: replace the fastest kept once the list is full
            int at = s_slowCount < s_slowFrames.Length ? s_slowCount++ : Fastest();
            if (s_slowSplits[at] is null || s_slowSplits[at][^1] < total)
            {
                s_slowFrames[at] = s_frames;
                // the trace itself must not allocate in the frames it measures
                double[] kept = s_slowSplits[at] ??= new double[s_frameSplit.Length + 1];
                s_frameSplit.CopyTo(kept, 0);
                kept[^1] = total;
            }
        }
        Array.Clear(s_frameSplit);
        if (ListAllocating) KeepAllocatingSplit();
        Array.Clear(s_frameBytes);
        s_lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The slowest frames kept by <see cref="Splitting"/>, in frame order, one line each.</summary>
    public static IEnumerable<string> SlowFrames()
    {
        foreach (int i in Enumerable.Range(0, s_slowCount).OrderBy(k => s_slowFrames[k]))
        {
            double[] t = s_slowSplits[i];
            var parts = new List<string>();
            for (int k = 0; k < s_names.Length; k++) if (t[k] >= 1) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{s_names[k]} {t[k]:F1}"));
            yield return string.Create(CultureInfo.InvariantCulture, $"slow frame {s_slowFrames[i]}: {t[^1]:F1} ms ({string.Join(", ", parts)})");
        }
    }

    /// <summary>Starts the books again (after warm-up frames).</summary>
    public static void Reset()
    {
        if (!Enabled) return;
        Array.Clear(s_milliseconds);
        Array.Clear(s_triangles);
        s_frames = 0;
        ThreadCpuTimes.Reset();
    }

    /// <summary>Each step's mean milliseconds and triangles per frame, and the threads' CPU time per frame.</summary>
    public static string Summary()
    {
        long frames = Math.Max(1, s_frames);
        var parts = new List<string>();
        for (int i = 0; i < s_names.Length; i++)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{s_names[i]} {s_milliseconds[i] / frames:F2} ({s_triangles[i] / frames} tris)"));
        return string.Create(CultureInfo.InvariantCulture,
            $"pass times in ms per frame over {s_frames} frames, sum {s_milliseconds.Sum() / frames:F2}: {string.Join(", ", parts)}\n{ThreadCpuTimes.Summary(frames)}");
    }

    private static delegate* unmanaged<void> LoadFinish()
    {
        if (Environment.GetEnvironmentVariable("TRAILHAUL_PASS_TIMES") != "1") return null;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : ["libGL.so.1", "libGL.so"];
        foreach (string lib in names)
        {
            if (NativeLibrary.TryLoad(lib, out IntPtr handle) && NativeLibrary.TryGetExport(handle, "glFinish", out IntPtr fn))
                return (delegate* unmanaged<void>)fn;
        }
        return null;
    }
}
