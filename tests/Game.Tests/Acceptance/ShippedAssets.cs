using System.Text.Json.Nodes;

namespace Trailhaul.Game.Tests.Acceptance;

/// <summary>
/// The repository's assets folder and what the main scene says about its levels. A template that
/// is not in the main scene's list plays from a copy of the assets whose main scene lists only it.
/// </summary>
public static class ShippedAssets
{
    public const string MainScene = "Main";

    private static readonly Lazy<string> s_root = new(() => FindRoot());
    private static readonly Lazy<string> s_copy = new(CopyAssets);
    private static readonly object s_writeLock = new();

    /// <summary>The assets folder of this checkout.</summary>
    public static string Root => s_root.Value;

    // Builds may go to any artifacts folder, so find the assets from this source file.
    private static string FindRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (DirectoryInfo? d = new(Path.GetDirectoryName(source)!); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Trailhaul.slnx"))) return Path.Combine(d.FullName, "assets");
        }
        throw new DirectoryNotFoundException("No Trailhaul.slnx above the test sources.");
    }

    /// <summary>The level templates of the main scene's game manager, in play order (paths under assets/).</summary>
    public static IReadOnlyList<string> Levels => LevelsOf(Path.Combine(Root, "scenes", MainScene + ".scene.json"));

    internal static IReadOnlyList<string> LevelsOf(string sceneFile)
    {
        JsonNode scene = JsonNode.Parse(File.ReadAllText(sceneFile))!;
        foreach (JsonNode? o in scene["objects"]!.AsArray())
        {
            foreach (JsonNode? c in o!["components"]?.AsArray() ?? [])
            {
                if ((string?)c!["type"] != "GameManager") continue;
                return [.. c["fields"]!["m_levels"]!.AsArray().Select(l => (string)l!)];
            }
        }
        throw new InvalidDataException(sceneFile + " has no GameManager with a level list.");
    }

    /// <summary>The slot of a level given by template path or by name ("WaterTest"); -1 when not listed.</summary>
    public static int IndexOf(string level)
    {
        IReadOnlyList<string> levels = Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] == level || NameOf(levels[i]) == level) return i;
        }
        return -1;
    }

    /// <summary>"templates/levels/WaterTest.template.json" → "WaterTest".</summary>
    public static string NameOf(string templatePath) => Path.GetFileName(templatePath).Replace(".template.json", "", StringComparison.Ordinal);

    /// <summary>The template path of a level name or path (names are looked up under templates/levels/).</summary>
    public static string TemplatePathOf(string level)
        => level.EndsWith(".template.json", StringComparison.Ordinal) ? level : "templates/levels/" + level + ".template.json";

    /// <summary>Root of the copied assets folder (made once per test process).</summary>
    public static string CopyRoot => s_copy.Value;

    private static string CopyAssets()
    {
        string source = Root;
        string root = Path.Combine(Path.GetTempPath(), "trailhaul-accept-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return root;
    }

    /// <summary>Writes (once) a copy of the main scene, "Only_{name}", whose level list is just this template; returns the scene name.</summary>
    public static string SceneWithOnly(string levelTemplate)
    {
        string root = CopyRoot;
        string name = "Only_" + NameOf(levelTemplate);
        string scenePath = Path.Combine(root, "scenes", name + ".scene.json");
        lock (s_writeLock)
        {
            if (File.Exists(scenePath)) return name;
            JsonNode scene = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "scenes", MainScene + ".scene.json")))!;
            foreach (JsonNode? o in scene["objects"]!.AsArray())
            {
                foreach (JsonNode? c in o!["components"]?.AsArray() ?? [])
                {
                    if ((string?)c!["type"] != "GameManager") continue;
                    if (c["fields"] is not JsonObject fields) c["fields"] = fields = [];
                    fields["m_levels"] = new JsonArray(levelTemplate);
                }
            }
            File.WriteAllText(scenePath, scene.ToJsonString());
        }
        return name;
    }
}
