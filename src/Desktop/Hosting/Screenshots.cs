using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Screenshots: the player's key writes one PNG into the data folder's screenshots/ and shows a
/// short confirmation; --screenshot writes the last frame of the run.
/// </summary>
internal sealed class Screenshots(string dataDirectory)
{
    private const float ToastSeconds = 2.5f;
    private string? _pending;
    private string _toast = "";
    private float _toastLeft;

    public string Folder => Path.Combine(dataDirectory, "screenshots");

    /// <summary>Takes the next drawn frame (before the confirmation is drawn over it).</summary>
    public void Request()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        _pending = Path.Combine(Folder, $"trailhaul-{stamp}.png");
    }

    /// <summary>Inside the drawing block, after the frame and before overlays the picture should not show.</summary>
    public void TakePending()
    {
        if (_pending is null) return;
        string path = _pending;
        _pending = null;
        bool ok = Save(path);
        _toast = ok ? "Screenshot saved: " + Path.GetFileName(path) : "The screenshot could not be saved";
        _toastLeft = ToastSeconds;
    }

    public void DrawToast(int width, int height, float dt)
    {
        if (_toastLeft <= 0f) return;
        _toastLeft -= dt;
        float s = height / 720f, size = 22f * s;
        Vector2 m = Raylib.MeasureTextEx(Fonts.Regular, _toast, size, 1f);
        var r = new Rectangle((width - m.X) / 2f - 16f * s, 20f * s, m.X + 32f * s, m.Y + 16f * s);
        Raylib.DrawRectangleRounded(r, 0.4f, 8, new Color(20, 22, 28, 230));
        Raylib.DrawTextEx(Fonts.Regular, _toast, new Vector2(r.X + 16f * s, r.Y + 8f * s), size, 1f, new Color(245, 245, 245, 255));
    }

    /// <summary>Reads back the frame drawn so far (call before EndDrawing) and writes it as a PNG.</summary>
    public static bool Save(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"Screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }
}
