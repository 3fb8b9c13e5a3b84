using System.Runtime.InteropServices;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Keeps the C heap the software renderer allocates from. Mesa's llvmpipe takes a fresh buffer for
/// the shaded vertices of every draw (megabytes for a large batch) and frees it after; glibc hands the
/// freed top of the heap back to the system and grows it again at the next draw, so every draw paid
/// the system calls and a page fault per 4 KB page it wrote (1-2 thousand faults per frame, a quarter
/// to two fifths of the main thread's time). Raising the trim threshold and keeping large blocks on
/// the heap lets the pages be reused.
/// Applied once, before the first draw; elsewhere than glibc it does nothing.
/// </summary>
internal static partial class DriverHeap
{
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;
    // glibc's ceiling for the mmap threshold on 64-bit systems
    private const int LargestHeapBlock = 32 << 20;
    private const int KeptFree = 256 << 20;
    private const int GrowthPad = 16 << 20;
    private static bool s_applied;

    public static void Keep()
    {
        if (s_applied || !OperatingSystem.IsLinux()) return;
        s_applied = true;
        try
        {
            bool ok = mallopt(MmapThreshold, LargestHeapBlock) == 1;
            ok &= mallopt(TrimThreshold, KeptFree) == 1;
            ok &= mallopt(TopPad, GrowthPad) == 1;
            if (!ok) Log.Warning("The C heap's trim settings were not taken; draws may pay page faults.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc (musl has no mallopt): its own heap policy stands
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
