using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// The first picture: the window shows a loading card at once instead of staying black while the
/// first scene is read and built. Also notes how long after process start that frame appeared.
/// </summary>
internal static class LoadingFrame
{
    /// <summary>Milliseconds from process start to the loading card on screen.</summary>
    public static double ShownAfterMilliseconds { get; private set; }

    public static void Show()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        const string text = "Loading...";
        float size = Math.Max(18f, h / 24f);
        Vector2 extent = Raylib.MeasureTextEx(Fonts.Bold, text, size, 1f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 36, 255));
        Raylib.DrawTextEx(Fonts.Bold, text, new Vector2((w - extent.X) * 0.5f, (h - extent.Y) * 0.5f), size, 1f, new Color(236, 238, 242, 255));
        Raylib.EndDrawing();
        using Process self = Process.GetCurrentProcess();
        ShownAfterMilliseconds = (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
