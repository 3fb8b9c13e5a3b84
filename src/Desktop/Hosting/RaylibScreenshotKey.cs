using Raylib_cs;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// raylib saves "screenshotNNN.png" on F12 by itself, in the working folder it had when the
/// window opened; there is no switch for it. The window is opened from a private scratch folder
/// instead, and what raylib drops there is removed, so F12 writes only the game's own file.
/// </summary>
internal static class RaylibScreenshotKey
{
    private static string? s_scratch;

    public static void InitWindow(int width, int height, string title)
    {
        string cwd = Directory.GetCurrentDirectory();
        try
        {
            s_scratch = Directory.CreateTempSubdirectory("trailhaul-raylib-").FullName;
            Directory.SetCurrentDirectory(s_scratch);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            s_scratch = null;
        }
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
    }

    /// <summary>Before EndDrawing: whether raylib will take its own screenshot in it.</summary>
    public static bool WillCapture() => s_scratch is not null && Raylib.IsKeyPressed(KeyboardKey.F12);

    /// <summary>After an EndDrawing that took raylib's screenshot: drops what it wrote into the scratch folder.</summary>
    public static void AfterFrame(bool captured)
    {
        if (!captured || s_scratch is null) return;
        try
        {
            foreach (string f in Directory.EnumerateFiles(s_scratch, "screenshot*.png")) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a leftover in a temp folder is harmless
        }
    }

    public static void Close()
    {
        if (s_scratch is null) return;
        try
        {
            Directory.Delete(s_scratch, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        s_scratch = null;
    }
}
