using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Scenes;

/// <summary>Scenes the executable carries in code: an empty scene (the benchmark floor). The renderer demo is assets/scenes/Demo.scene.json.</summary>
internal static class BuiltInScenes
{
    public const string Main = "Main";
    public const string Demo = "Demo";
    public const string Empty = "Empty";

    public static void Register(Engine engine)
    {
        engine.Scenes.RegisterCodeScene(Empty, BuildEmpty);
    }

    /// <summary>"Main" when the build has a main scene file, else the demo.</summary>
    public static string DefaultStartScene(string assetsDirectory)
    {
        string main = Path.Combine(assetsDirectory, "scenes", Main + ".scene.json");
        return File.Exists(main) ? Main : Demo;
    }

    private static void BuildEmpty()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vec3(0f, 2f, -10f);
    }
}
