namespace Trailhaul.Platform.Services;

/// <summary>
/// Where the game keeps its files. Data (preferences): the --data-dir option, else
/// TRAILHAUL_DATA_DIR, else $XDG_DATA_HOME/trailhaul, else ~/.local/share/trailhaul.
/// State (logs, crash logs): $XDG_STATE_HOME/trailhaul, else ~/.local/state/trailhaul.
/// </summary>
public static class DataFolders
{
    /// <summary>Name of the game's folder under the data and state bases.</summary>
    public const string AppFolder = "trailhaul";
    /// <summary>File name of the preference store in the data folder.</summary>
    public const string PreferencesFileName = "prefs.db";
    /// <summary>File name of the log in the state folder.</summary>
    public const string LogFileName = "trailhaul.log";

    /// <summary>Set by the host from --data-dir; wins over the environment.</summary>
    public static string? DataDirOverride { get; set; }

    /// <summary>The absolute data folder (preferences), resolved on each read; it may not exist yet.</summary>
    public static string DataDirectory => ResolveData(DataDirOverride, Environment.GetEnvironmentVariable, Home);

    /// <summary>The absolute state folder (logs, crash logs), resolved on each read; it may not exist yet.</summary>
    public static string StateDirectory => ResolveState(Environment.GetEnvironmentVariable, Home);

    /// <summary>The absolute cache folder (data made again when missing): $XDG_CACHE_HOME/trailhaul, else ~/.cache/trailhaul.</summary>
    public static string CacheDirectory => Path.Combine(XdgBase(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Home, ".cache", ""), AppFolder);

    /// <summary>Full path of the preference store.</summary>
    public static string PreferencesPath => Path.Combine(DataDirectory, PreferencesFileName);

    /// <summary>Full path of the log file.</summary>
    public static string LogPath => Path.Combine(StateDirectory, LogFileName);

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);

    internal static string ResolveData(string? option, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        string? own = env("TRAILHAUL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        return Path.Combine(XdgBase(env("XDG_DATA_HOME"), home, ".local", "share"), AppFolder);
    }

    internal static string ResolveState(Func<string, string?> env, string home)
        => Path.Combine(XdgBase(env("XDG_STATE_HOME"), home, ".local", "state"), AppFolder);

    // XDG base paths must be absolute; a relative one is ignored, as the XDG base directory rules require
    private static string XdgBase(string? value, string home, string a, string b)
        => !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, a, b);
}
