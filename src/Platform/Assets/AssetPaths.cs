/*
 * Reduces path text to the one spelling AssetDatabase uses as its cache key, and finds or strips
 * the extension that picks a loader. It works on text alone and never touches the disk.
 */
namespace Trailhaul.Platform.Assets;

/// <summary>Asset paths are relative, forward-slashed and never leave the assets root.</summary>
internal static class AssetPaths
{
    public static bool TryNormalize(string path, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(path)) return false;
        string p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':')) return false;
        var parts = new List<string>();
        foreach (string part in p.Split('/'))
        {
            // Empty and "." segments drop out, so "a//./b\c" becomes "a/b/c"; letter case is kept.
            if (part.Length == 0 || part == ".") continue;
            // Refused even where the result would stay inside, as in "a/../b".
            if (part == "..") return false;
            parts.Add(part);
        }
        if (parts.Count == 0) return false;
        normalized = string.Join('/', parts);
        return true;
    }

    /// <summary>The longest registered extension the path ends with ("x.template.json" → ".template.json").</summary>
    public static string? MatchExtension(string path, IEnumerable<string> extensions)
    {
        string? best = null;
        foreach (string ext in extensions)
        {
            // On equal length the earlier extension stays.
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && (best is null || ext.Length > best.Length)) best = ext;
        }
        return best;
    }

    /// <summary>File name without the asset extension: "templates/Truck.template.json" → "Truck".</summary>
    public static string Stem(string path, string? extension)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        if (extension is not null && file.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return file[..^extension.Length];
        // Without a matching extension the name ends at its first dot, "a.b.c" giving "a"; a
        // leading dot is kept.
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
