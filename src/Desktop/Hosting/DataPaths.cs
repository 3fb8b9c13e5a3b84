using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Where the game keeps its data (preferences, screenshots) and its state (logs, crash logs).</summary>
internal static class DataPaths
{
    /// <summary>--data-dir, else TRAILHAUL_DATA_DIR, else $XDG_DATA_HOME/trailhaul, else ~/.local/share/trailhaul.</summary>
    public static string DataDirectory(string? commandLine)
    {
        DataFolders.DataDirOverride = string.IsNullOrWhiteSpace(commandLine) ? null : commandLine;
        return DataFolders.DataDirectory;
    }

    /// <summary>$XDG_STATE_HOME/trailhaul, else ~/.local/state/trailhaul.</summary>
    public static string StateDirectory() => DataFolders.StateDirectory;

    /// <summary>--assets, else the assets folder beside the executable (copied there by the build).</summary>
    public static string AssetsDirectory(string? commandLine = null)
        => string.IsNullOrWhiteSpace(commandLine) ? Path.Combine(AppContext.BaseDirectory, "assets") : Path.GetFullPath(commandLine);
}
