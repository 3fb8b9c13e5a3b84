using System.Globalization;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Writes an unhandled exception to a crash log under the state folder.</summary>
internal static class CrashLog
{
    /// <summary>Returns the file written, or null when even that failed.</summary>
    public static string? Write(Exception ex, string stateDirectory)
    {
        try
        {
            string dir = Path.Combine(stateDirectory, "crashes");
            Directory.CreateDirectory(dir);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string file = Path.Combine(dir, $"crash-{stamp}.log");
            File.WriteAllText(file,
                $"Trailhaul crashed at {DateTime.UtcNow:O} (UTC)\n" +
                $"Command line: {Environment.CommandLine}\n" +
                $"Runtime: {Environment.Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}\n\n" +
                ex + "\n");
            return file;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
