using System.Runtime.InteropServices;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. Without a display raylib's window set-up goes on after
/// GLFW failed and crashes the process, so the host asks the X library first.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no X library: GLFW could not open a window either
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
