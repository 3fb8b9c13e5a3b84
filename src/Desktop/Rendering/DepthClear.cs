using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Clears only the depth buffer at the start of the 3D view. The sky is drawn over every pixel the
/// scene leaves empty, so a colour clear would be written over anyway, and on a software renderer it
/// costs a pass over the whole window. The graphics library clears both buffers at once, so glClear is
/// taken from the system's GL library; where it is missing raylib clears both. Main thread only.
/// </summary>
internal static unsafe class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static readonly delegate* unmanaged<uint, void> s_clear = Load();

    /// <summary>Clears the depth buffer (and, without glClear, the colour to <paramref name="fallback"/>).</summary>
    public static void Clear(Color fallback)
    {
        if (s_clear == null)
        {
            Raylib.ClearBackground(fallback);
            return;
        }
        // raylib's pending shapes go first, as its own clear does
        Rlgl.DrawRenderBatchActive();
        s_clear(DepthBufferBit);
    }

    private static delegate* unmanaged<uint, void> Load()
    {
        foreach (string lib in GlDepthCompare.LibraryNames())
        {
            if (NativeLibrary.TryLoad(lib, out IntPtr handle) && NativeLibrary.TryGetExport(handle, "glClear", out IntPtr fn))
                return (delegate* unmanaged<uint, void>)fn;
        }
        return null;
    }
}
