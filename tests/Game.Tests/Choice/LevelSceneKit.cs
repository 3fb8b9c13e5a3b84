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
/// level template, the car-choice and ramp rigs added to the camera switcher and the splash and
/// spray emitters added to the pickup truck (the additions these levels expect of the scene).
/// </summary>
internal static class LevelSceneKit
{
    internal const float Frame = 1f / 60f;

    /// <summary>Camera switcher children and fields these levels need.</summary>
    internal const string CameraRigs = """
        [
          { "id": "choseCarCam", "name": "ChoseCarCamera", "active": false,
            "components": [ { "type": "VirtualCamera", "fields": { "Priority": 30, "Binding": "World", "Damping": [0, 0, 0], "LookAtDamping": 0, "FieldOfView": 55, "BlendInTime": 0 } } ] },
          { "id": "rampCam", "template": "templates/mechanisms/RampCamera.template.json" }
        ]
        """;

    /// <summary>The truck's splash and spray: a component on the root and four emitter children.</summary>
    internal const string TruckParticles = """
        {
          "component": { "type": "WaterParticleCollider", "fields": {
            "m_offroadCarController": { "ref": "truck", "component": "OffroadCarController" },
            "m_particlesWater": [ { "ref": "splashL" }, { "ref": "splashR" } ],
            "m_particlesDirt": [ { "ref": "sprayL" }, { "ref": "sprayR" } ] } },
          "children": [
            { "id": "splashL", "template": "templates/particles/WaterSplash.template.json", "position": [-0.95, 0.25, -1.5] },
            { "id": "splashR", "template": "templates/particles/WaterSplash.template.json", "position": [0.95, 0.25, -1.5] },
            { "id": "sprayL", "template": "templates/particles/MudSpray.template.json", "position": [-0.95, 0.2, -1.9] },
            { "id": "sprayR", "template": "templates/particles/MudSpray.template.json", "position": [0.95, 0.2, -1.9] }
          ]
        }
        """;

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
        PatchTruck(Path.Combine(root, "templates/vehicles/PickupTruck.template.json"));
        return root;
    }

    private static void PatchTruck(string path)
    {
        JsonNode truck = JsonNode.Parse(File.ReadAllText(path))!;
        JsonNode add = JsonNode.Parse(TruckParticles)!;
        JsonObject root = truck["root"]!.AsObject();
        root["components"]!.AsArray().Add(add["component"]!.DeepClone());
        foreach (JsonNode? child in add["children"]!.AsArray()) root["children"]!.AsArray().Add(child!.DeepClone());
        File.WriteAllText(path, truck.ToJsonString());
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
            if (id != "cameras") continue;
            // the scene may already carry a rig; only the missing ones are added
            fields["m_choseCarCamera"] ??= new JsonObject { ["ref"] = "choseCarCam" };
            fields["m_rampCarCamera"] ??= new JsonObject { ["ref"] = "rampCam" };
            if (o["children"] is not JsonArray children) o["children"] = children = [];
            foreach (JsonNode? rig in JsonNode.Parse(CameraRigs)!.AsArray())
            {
                string rigId = (string)rig!["id"]!;
                if (!children.Any(c => (string?)c?["id"] == rigId)) children.Add(rig.DeepClone());
            }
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
