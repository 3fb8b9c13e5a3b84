using System.Text.Json.Nodes;
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Choice;

/// <summary>
/// The real main scene in a temporary copy of the assets, with its level list pointed at one
/// level template.
/// </summary>
internal static class LevelSceneKit
{
    internal const float Frame = 1f / 60f;

    private static readonly Lazy<string> s_root = new(CopyAssets);

    private static string CopyAssets()
    {
        string source = BotLevelTests.AssetsRoot();
        string root = Path.Combine(Path.GetTempPath(), "trailhaul-choice-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return root;
    }

    /// <summary>Writes a scene "Test_{name}" whose only level is the given template; returns the scene name.</summary>
    private static string WriteScene(string levelTemplate)
    {
        string root = s_root.Value;
        string name = "Test_" + Path.GetFileName(levelTemplate).Replace(".template.json", "", StringComparison.Ordinal);
        string scenePath = Path.Combine(root, "scenes", name + ".scene.json");
        if (File.Exists(scenePath)) return name;
        JsonNode scene = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "scenes/Main.scene.json")))!;
        foreach (JsonNode? o in scene["objects"]!.AsArray())
        {
            string? id = (string?)o!["id"];
            JsonNode component = o["components"]![0]!;
            if (component["fields"] is not JsonObject fields) component["fields"] = fields = [];
            if (id == "manager") fields["m_levels"] = new JsonArray(levelTemplate);
        }
        File.WriteAllText(scenePath, scene.ToJsonString());
        return name;
    }

    /// <summary>A harness playing the given level template in the patched main scene.</summary>
    internal static TestHarness Start(string levelTemplate)
    {
        string scene = WriteScene(levelTemplate);
        var h = new TestHarness(s_root.Value, typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", 0);
        h.LoadScene(scene);
        return h;
    }

    internal static OffroadCarController? Truck()
    {
        PlayerController? bridge = PlayerController.Instance;
        return bridge ? bridge!.MOffroadCarController : null;
    }

    internal static bool WinPanelOpen()
    {
        UIManager? hud = UIManager.Instance;
        return hud && hud!.MCompletePanel is { } p && p.ActiveInHierarchy;
    }

    /// <summary>Lets the bot play until the win panel opens; the game seconds since load, or null.</summary>
    internal static float? PlayToFinish(TestHarness h, DrivingBot bot, float limit, float frame = Frame)
    {
        int frames = (int)(limit / frame);
        for (int i = 0; i < frames; i++)
        {
            bot.BeforeFrame(h.Engine, frame);
            h.Step(1, frame);
            if (WinPanelOpen()) return Time.TimeSinceLevelLoad;
        }
        return null;
    }
}
