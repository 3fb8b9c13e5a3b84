/*
 * Loads scenes from JSON files in a temporary content folder and checks what a reload or a failed
 * load leaves behind. The constructor writes Main.scene.json, installs the folder as the engine's
 * assets and registers this assembly, after which a test loads "Main", changes objects or files,
 * and looks at the result. xUnit makes a new instance per test, so edits to the folder don't reach
 * the next one.
 */
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tests.Core;

public sealed class SceneReloadFromFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("trailhaul-scene-").FullName;
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };

    public SceneReloadFromFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "Main.scene.json"), """
            { "format": 1, "objects": [
              { "id": "crate", "name": "Crate", "position": [1, 2, 3],
                "components": [ { "type": "Trailhaul.Platform.Tests.Core.SceneReloadFromFileTests+Marker", "fields": { "Label": "from file" } } ] }
            ] }
            """);
        AssetDatabase.Install(_engine, _root);
        // The scene file names Marker by its reflection name, with a + before the nested type;
        // registering the assembly lets that name be resolved when the scene is loaded.
        _engine.RegisterAssembly(typeof(SceneReloadFromFileTests).Assembly);
    }

    public void Dispose()
    {
        // The engine goes first, so that it is finished with the folder before the folder is
        // deleted.
        _engine.Dispose();
        Directory.Delete(_root, true);
    }

    public sealed class Marker : Behaviour
    {
        public string Label = "";
    }

    [Fact]
    public void Reload_builds_the_scene_anew_from_its_file_destroys_the_rest_and_keeps_survivors()
    {
        _engine.Scenes.LoadNow("Main");
        GameObject crate = GameObject.Find("Crate")!;
        crate.Transform.Position = new Vec3(9, 9, 9);
        crate.GetComponent<Marker>()!.Label = "changed";
        var stray = new GameObject("Stray");
        var survivor = new GameObject("Survivor");
        EngineObject.DontDestroyOnLoad(survivor);

        _engine.Scenes.ReloadActive();
        _engine.Frame(0.02f);

        GameObject fresh = GameObject.Find("Crate")!;
        // The reference itself is not null; a destroyed object converts to false, and that is what
        // is tested here and for the stray.
        Assert.False(crate);
        Assert.False(stray);
        Assert.True(survivor);
        Assert.Equal(new Vec3(1, 2, 3), fresh.Transform.Position);
        Assert.Equal("from file", fresh.GetComponent<Marker>()!.Label);
        Assert.Equal("Main", _engine.Scenes.ActiveName);
    }

    [Fact]
    public void A_reload_after_the_file_changed_builds_what_the_file_says_now()
    {
        _engine.Scenes.LoadNow("Main");
        string path = Path.Combine(_root, "scenes", "Main.scene.json");
        // the same length, so only the content and the write time tell the files apart
        File.WriteAllText(path, File.ReadAllText(path).Replace("from file", "from edit", StringComparison.Ordinal));
        // Moves the write time on by a full second, as two writes in quick succession could
        // otherwise carry the same time stamp.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(1));

        _engine.Scenes.ReloadActive();
        _engine.Frame(0.02f);

        Assert.Equal("from edit", GameObject.Find("Crate")!.GetComponent<Marker>()!.Label);
    }

    [Fact]
    public void A_broken_scene_file_leaves_the_running_scene_untouched()
    {
        _engine.Scenes.LoadNow("Main");
        GameObject crate = GameObject.Find("Crate")!;
        // Object A is valid and comes before the faulty B, so a loader that built objects while
        // reading would leave an A in the scene.
        File.WriteAllText(Path.Combine(_root, "scenes", "Broken.scene.json"), """
            { "format": 1, "objects": [ { "name": "A" }, { "name": "B", "components": [ { "type": "NoSuchType" } ] } ] }
            """);

        var ex = Assert.ThrowsAny<Exception>(() => _engine.Scenes.LoadNow("Broken"));
        Assert.Contains("Broken.scene.json", ex.Message);
        // Indexes count from zero: B is objects[1], and its single component is components[0].
        Assert.Contains("$.objects[1].components[0]", ex.Message);
        Assert.True(crate);
        Assert.Null(GameObject.Find("A"));
        Assert.Equal("Main", _engine.Scenes.ActiveName);
    }
}
