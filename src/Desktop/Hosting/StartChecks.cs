using Trailhaul.Desktop.Scenes;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Checks what the command line names (scene, folders, output files, display) before anything runs,
/// so a bad path is a usage error at once instead of a crash after the whole run has played.
/// </summary>
internal static class StartChecks
{
    /// <summary>The first problem found, or null when the run can start.</summary>
    /// <param name="env">Environment lookup (tests pass their own).</param>
    /// <param name="displayAvailable">Whether a window can be opened (asked only for window runs).</param>
    public static string? Problem(HostOptions o, string assetsDirectory, Func<string, string?> env, Func<bool> displayAvailable)
    {
        if (!Directory.Exists(assetsDirectory)) return $"--assets: no folder {Shorten(assetsDirectory)}.";
        if (o.Validate is not null) return ValidateTarget(o.Validate, assetsDirectory);
        return Scene(o.Scene, assetsDirectory)
            ?? DataFolder(o.DataDir, env)
            ?? OutputFile("--report", o.Report)
            ?? OutputFile("--screenshot", o.Screenshot)
            ?? OutputFile("--record-audio", o.RecordAudio)
            ?? (o.Headless || displayAvailable() ? null : "no display; use --headless");
    }

    private static string? Scene(string? name, string assetsDirectory)
    {
        if (name is null || name == BuiltInScenes.Empty) return null;
        string folder = Path.Combine(assetsDirectory, "scenes");
        bool plainName = name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != "..";
        if (plainName && File.Exists(Path.Combine(folder, name + ".scene.json"))) return null;
        IEnumerable<string> known = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.scene.json").Select(f => Path.GetFileName(f)[..^".scene.json".Length])
            : [];
        string list = string.Join(", ", known.Append(BuiltInScenes.Empty).Order(StringComparer.Ordinal));
        return $"--scene: no scene named '{Shorten(name)}' (scenes: {list}).";
    }

    private static string? DataFolder(string? option, Func<string, string?> env)
    {
        (string label, string? value) = !string.IsNullOrWhiteSpace(option) ? ("--data-dir", option) : ("TRAILHAUL_DATA_DIR", env("TRAILHAUL_DATA_DIR"));
        if (string.IsNullOrWhiteSpace(value)) return null; // the default folder: a failure there is reported by the store, not the command line
        try
        {
            string full = Path.GetFullPath(value);
            if (File.Exists(full)) return $"{label}: {full} is a file, not a folder.";
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{label}: the folder {Shorten(value)} cannot be created ({ex.Message}).";
        }
    }

    private static string? OutputFile(string label, string? path)
    {
        if (path is null) return null;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{label}: {full} is a folder; give a file name.";
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ProbeWritable(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{label}: {Shorten(path)} cannot be written ({ex.Message}).";
        }
    }

    private static string? ValidateTarget(string template, string assetsDirectory)
    {
        string full = Path.GetFullPath(Path.Combine(assetsDirectory, template));
        if (!File.Exists(full)) return null; // the loader names a missing template with its path
        try
        {
            ProbeWritable(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--validate: {Shorten(template)} cannot be written back ({ex.Message}).";
        }
    }

    /// <summary>Opens the file for writing without changing it; a new file is removed again.</summary>
    private static void ProbeWritable(string full)
    {
        if (File.Exists(full))
        {
            using var existing = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return;
        }
        using var created = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
    }

    private static string Shorten(string text) => Platform.Services.TextExcerpt.Of(text);
}
