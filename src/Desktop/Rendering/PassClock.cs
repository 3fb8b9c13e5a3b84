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

    /// <summary>Books the time since the previous mark to <paramref name="step"/>; the frame ends at <see cref="Present"/>.</summary>
    public static void Mark(int step)
    {
        if (!Enabled) return;
        s_finish();
        long now = Stopwatch.GetTimestamp();
        if (s_last != 0) s_milliseconds[step] += Stopwatch.GetElapsedTime(s_last, now).TotalMilliseconds;
        s_triangles[step] += GpuMesh.IndicesDrawn / 3;
        GpuMesh.IndicesDrawn = 0;
        s_last = now;
        if (step == Present) s_frames++;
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
