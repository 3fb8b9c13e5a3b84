using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Copies a framebuffer's colour into a texture of the same size and format (glCopyTexSubImage2D,
/// taken from the system's GL library; the graphics library has no such call). Main thread only.
/// </summary>
internal static unsafe class TextureCopy
{
    private const int Texture2D = 0x0DE1;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> s_copy = Load();

    /// <summary>Whether the copy can be made here; without it callers sample the framebuffer's own texture.</summary>
    public static bool Available => s_copy != null;

    /// <summary>Copies <paramref name="width"/> x <paramref name="height"/> texels of framebuffer <paramref name="framebuffer"/> into <paramref name="texture"/>.</summary>
    public static void FromFramebuffer(uint framebuffer, uint texture, int width, int height)
    {
        // raylib's pending shapes belong to whatever target was bound before
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.EnableTexture(texture);
        s_copy(Texture2D, 0, 0, 0, 0, 0, width, height);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
    }

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void> Load()
    {
        foreach (string lib in GlDepthCompare.LibraryNames())
        {
            if (NativeLibrary.TryLoad(lib, out IntPtr handle) && NativeLibrary.TryGetExport(handle, "glCopyTexSubImage2D", out IntPtr fn))
                return (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)fn;
        }
        return null;
    }
}
