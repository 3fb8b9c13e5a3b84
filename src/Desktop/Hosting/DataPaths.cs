namespace Trailhaul.Desktop.Hosting;

/// <summary>Where the game keeps its data (preferences, screenshots) and its state (logs, crash logs).</summary>
internal static class DataPaths
{
    /// <summary>--data-dir, else TRAILHAUL_DATA_DIR, else $XDG_DATA_HOME/trailhaul, else ~/.local/share/trailhaul.</summary>
    public static string DataDirectory(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        string? env = Environment.GetEnvironmentVariable("TRAILHAUL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(XdgBase("XDG_DATA_HOME", Path.Combine(".local", "share")), "trailhaul");
    }

    /// <summary>$XDG_STATE_HOME/trailhaul, else ~/.local/state/trailhaul.</summary>
    public static string StateDirectory()
        => Path.Combine(XdgBase("XDG_STATE_HOME", Path.Combine(".local", "state")), "trailhaul");

    /// <summary>The assets folder beside the executable (copied there by the build).</summary>
    public static string AssetsDirectory() => Path.Combine(AppContext.BaseDirectory, "assets");

    private static string XdgBase(string variable, string homeRelative)
    {
        string? xdg = Environment.GetEnvironmentVariable(variable);
        // the XDG rules ignore relative paths
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative);
    }
}
