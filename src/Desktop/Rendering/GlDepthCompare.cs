using System.Runtime.InteropServices;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Turns on depth comparison for the shadow map so one shadow lookup returns the filtered result
/// of the four nearest texels. The graphics library offers no call for these texture parameters,
/// so they are set through the system's GL library; where it cannot be found the shaders fall back
/// to a single plain depth fetch.
/// </summary>
internal static unsafe class GlDepthCompare
{
    private const int Texture2D = 0x0DE1, MagFilter = 0x2800, MinFilter = 0x2801, Nearest = 0x2600, Linear = 0x2601;
    private const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    private const int WrapS = 0x2802, WrapT = 0x2803, ClampToBorder = 0x812D, BorderColor = 0x1004;

    private static delegate* unmanaged<int, int, int, void> s_texParameteri;
    private static delegate* unmanaged<int, int, float*, void> s_texParameterfv;
    private static bool s_looked;

    /// <summary>Whether depth comparison can be switched on here.</summary>
    public static bool Available
    {
        get
        {
            if (!s_looked)
            {
                s_looked = true;
                foreach (string lib in LibraryNames())
                {
                    if (NativeLibrary.TryLoad(lib, out IntPtr handle) && NativeLibrary.TryGetExport(handle, "glTexParameteri", out IntPtr fn)
                        && NativeLibrary.TryGetExport(handle, "glTexParameterfv", out IntPtr fv))
                    {
                        s_texParameteri = (delegate* unmanaged<int, int, int, void>)fn;
                        s_texParameterfv = (delegate* unmanaged<int, int, float*, void>)fv;
                        break;
                    }
                }
            }
            return s_texParameteri != null;
        }
    }

    /// <summary>Sets comparison on the depth texture (soft filters the four texels, hard takes the nearest) and a far-plane border beyond its edge.</summary>
    public static void Apply(uint texture, bool soft)
    {
        if (!Available) return;
        Raylib_cs.Rlgl.EnableTexture(texture);
        s_texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        s_texParameteri(Texture2D, CompareFunc, Lequal);
        s_texParameteri(Texture2D, MinFilter, soft ? Linear : Nearest);
        s_texParameteri(Texture2D, MagFilter, soft ? Linear : Nearest);
        // beyond the map's edge reads the far plane: lit, without a bounds test per pixel
        float* far = stackalloc float[] { 1f, 1f, 1f, 1f };
        s_texParameteri(Texture2D, WrapS, ClampToBorder);
        s_texParameteri(Texture2D, WrapT, ClampToBorder);
        s_texParameterfv(Texture2D, BorderColor, far);
        Raylib_cs.Rlgl.DisableTexture();
    }

    internal static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    }
}
