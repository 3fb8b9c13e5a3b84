using System.Globalization;
using System.Text;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Writes an unhandled exception to a crash log under the state folder, with what the engine was
/// running at the time (callback, object and the asset it was built from) and the graphics log.
/// </summary>
internal static class CrashLog
{
    /// <summary>Returns the file written, or null when even that failed.</summary>
    /// <param name="running">What the engine was running (<see cref="RunContext.Describe()"/>), read before the engine was torn down.</param>
    public static string? Write(Exception ex, string stateDirectory, string? running)
    {
        try
        {
            string dir = Path.Combine(stateDirectory, "crashes");
            Directory.CreateDirectory(dir);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string file = Path.Combine(dir, $"crash-{stamp}.log");
            File.WriteAllText(file, Text(ex, running, GraphicsLog.Recent()));
            return file;
        }
        catch (Exception)
        {
            return null;
        }
    }

    internal static string Text(Exception ex, string? running, IReadOnlyList<string> graphicsLog)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Trailhaul crashed at {DateTime.UtcNow:O} (UTC)\n");
        text.Append(CultureInfo.InvariantCulture, $"Command line: {Environment.CommandLine}\n");
        text.Append(CultureInfo.InvariantCulture, $"Runtime: {Environment.Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}\n");
        text.Append(CultureInfo.InvariantCulture, $"Running: {running ?? "no engine step (the host itself: window, drawing, input or start-up)"}\n\n");
        text.Append(ex).Append('\n');
        if (graphicsLog.Count > 0)
        {
            text.Append("\nGraphics log (most recent last):\n");
            foreach (string line in graphicsLog) text.Append("  ").Append(line).Append('\n');
        }
        return text.ToString();
    }
}
