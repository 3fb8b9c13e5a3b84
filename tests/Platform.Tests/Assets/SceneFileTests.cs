/*
 * Checks scenes, templates and data assets as they are loaded from files, and the validate command
 * that writes templates back. Most tests install an AssetFolder with the shared fixtures, so
 * expected names and numbers come from those files. The loading tests compare live objects with
 * the files and use the SeenIn fields of the sample components to prove that values were set
 * before Awake or OnEnable. The validation tests run TemplateValidator on a template file and then
 * compare its text or load it again.
 */
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tests.Assets;

public sealed class SceneFileTests
{
    private static void Near(Vec3 expected, Vec3 actual) => Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Sample_scene_builds_every_value_before_the_creation_step()
    {
        using var folder = new AssetFolder(withFixtures: true);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);

        engine.Scenes.LoadNow("Sample");

        GameObject spawnerGo = GameObject.Find("Spawner")!;
        var s = spawnerGo.GetComponent<SampleSpawner>()!;
        Assert.Equal(("Respawn", 9), (spawnerGo.Tag, spawnerGo.Layer));
        Near(new Vec3(1, 2, 3), spawnerGo.Transform.Position);
        // Awake recorded these, so the speed and both list entries were in place before it ran.
        // Their initial value is -1.
        Assert.Equal((3.5f, 2), (s.SpeedSeenInAwake, s.LevelsSeenInAwake));
        Assert.False(s.Enabled);
        Assert.Equal(7, s.Count);
        // The scene's list holds the very object that a load by path returns, so a template is
        // loaded once and shared.
        Assert.Same(db.Load<Template>("templates/Stack.template.json"), s.Levels[0]);

        Transform aim = spawnerGo.Transform.GetChild(0);
        Assert.Equal("Aim", aim.Name);
        Assert.False(aim.GameObject.ActiveSelf);
        // References by id must lead to the live child in this scene, and both the plain field and
        // the one inside a wheel record reach the same object.
        Assert.Same(aim, s.Target);
        Assert.Same(aim, s.Wheels[0].wheel);
        Assert.Equal((true, false, 10f), (s.Wheels[0].Steering, s.Wheels[1].Steering, s.Wheels[1].brakeTorq));
        Assert.Equal(new Rgba(1f, 0f, 0f, 128f / 255f), s.Tint);
        Assert.Equal(new Vec3(0, 1, -2), s.Offset);
        // Turning +z into +x is a quarter turn about the y axis. Comparing a rotated vector avoids
        // the two signs a quaternion can have for one rotation.
        Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitZ, s.Turn));
        Assert.Equal(SampleMode.Drive, s.Mode);
        Assert.Equal((-1f, 1f), (s.Range.Min, s.Range.Max));
        Assert.Equal(["a", "b"], s.Names);
        // A box with hard edges has four vertices for each of its six faces.
        Assert.Equal(24, s.Shape!.VertexCount);
        Near(new Vec3(2, 1, 1), s.Shape.Bounds.Size);
        Assert.Same(Resources.Load<SampleConfig>("SampleConfig"), s.Config);

        // the nested instance: its own pose replaces the template root's position, the rotation stays
        GameObject stack = GameObject.Find("Stack")!;
        Near(new Vec3(10, 0, 0), stack.Transform.Position);
        Near(Vec3.UnitX, stack.Transform.Forward);
        SampleCrate top = s.Crate!;
        Assert.Equal("TopCrate", top.Name);
        // Crate and the interface field Heavy point to the same component, so a reference can be
        // matched by interface as well as by class.
        Assert.Same(top, s.Heavy);
        Assert.Same(stack.Transform, top.Transform.Parent);
        Near(new Vec3(0, 1, 0), top.Transform.LocalPosition);
        // the scene's override beats the template's own override, and Awake already saw it
        Assert.Equal((5f, 5f), (top.Mass, top.MassSeenInAwake));

        SampleCrate bottom = stack.Transform.GetChild(0).GetComponent<SampleCrate>()!;
        // Nothing overrides this crate, so it keeps the class default of 1. The scene's value for
        // the top crate must not spread to its sibling.
        Assert.Equal(1f, bottom.Mass);
        Near(new Vec3(0, 0.5f, 0), bottom.Transform.LocalPosition);
        // The reference reaches a child inside a nested template instance, and the name and active
        // state below are those of that one object.
        Assert.Same(bottom.Transform.GetChild(0).GameObject, s.Other);
        Assert.Equal(("OpenLid", false), (s.Other!.Name, s.Other.ActiveSelf));
    }

    [Fact]
    public void Template_clone_keeps_its_stored_pose_and_gets_its_own_lists()
    {
        using var folder = new AssetFolder(withFixtures: true);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);
        var stack = db.Load<Template>("templates/Stack.template.json");
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vec3(100, 0, 0);

        GameObject free = EngineObject.Instantiate(stack);
        // With a parent, the stored pose is taken as local: (2, 0, 3) under a parent at x = 100
        // ends up at x = 102 in the world.
        GameObject child = EngineObject.Instantiate(stack, parent.Transform);

        Near(new Vec3(2, 0, 3), free.Transform.Position);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Near(new Vec3(2, 0, 3), child.Transform.LocalPosition);
        Near(new Vec3(102, 0, 3), child.Transform.Position);
        SampleCrate top = free.Transform.Find("TopCrate")!.GetComponent<SampleCrate>()!;
        // The mass stays at 0.25 although OnValidate would raise it to 0.5, so cloning does not
        // run OnValidate; only the validate command does.
        Assert.Equal((0.25f, 0.25f), (top.Mass, top.MassSeenInAwake));


        folder.Write("templates/Names.template.json", """{ "format": 1, "root": { "components": [ { "type": "SampleSpawner", "fields": { "Names": ["a"] } } ] } }""");
        var names = db.Load<Template>("templates/Names.template.json");
        // Both clones come from one template. If they shared its list, the entry added to the
        // first would also appear in the second.
        SampleSpawner first = EngineObject.Instantiate<SampleSpawner>(names), second = EngineObject.Instantiate<SampleSpawner>(names);
        first.Names.Add("b");
        // The root has no name in the JSON, so it takes the file's name without the extension.
        Assert.Equal("Names", first.Name);
        Assert.Equal(["a"], second.Names);
    }

    [Fact]
    public void Data_asset_runs_its_enable_step_once_with_its_fields_set()
    {
        using var folder = new AssetFolder(withFixtures: true);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);

        var config = db.Load<SampleConfig>("resources/SampleConfig.asset.json");
        // The resource name leaves out folder and extension but must lead to the same cached
        // object, so OnEnable has run once and not once per way of loading.
        var again = Resources.Load<SampleConfig>("SampleConfig");

        Assert.Same(config, again);
        Assert.Equal((1, 42), (config.EnableCount, config.ValueSeenOnEnable));
        Assert.Equal("SampleConfig", config.Name);
        Assert.Same(db.Load<Template>("templates/Crate.template.json"), config.Templates.Single());
        // An unknown resource gives null and does not throw.
        Assert.Null(Resources.Load<SampleConfig>("NoSuchResource"));
    }

    [Fact]
    public void Validate_command_runs_OnValidate_and_writes_the_template_back()
    {
        using var folder = new AssetFolder(withFixtures: true);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);
        const string path = "templates/Stack.template.json";

        int validated = TemplateValidator.ValidateAndWrite(path);

        // Both crates of the stack are validated, though only the top one is too light.
        Assert.Equal(2, validated);
        // Whatever validation builds to run OnValidate on must be gone from the scene afterwards.
        Assert.Empty(engine.Scenes.Active.RootObjects);
        string written = folder.Read(path);
        // The stored 0.25 is below the crate's minimum, so OnValidate raised it to 0.5.
        Assert.Contains("\"Mass\": 0.5", written, StringComparison.Ordinal);
        // The nested crate must still be written as a reference to its template. Written out in
        // full, it would no longer follow changes to that template.
        Assert.Contains("\"template\": \"templates/Crate.template.json\"", written, StringComparison.Ordinal);
        // the written file reads back with the validated value
        GameObject clone = EngineObject.Instantiate(db.Load<Template>(path));
        Assert.Equal(0.5f, clone.Transform.Find("TopCrate")!.GetComponent<SampleCrate>()!.Mass);
        Near(new Vec3(2, 0, 3), clone.Transform.Position);
    }

    [Fact]
    public void Validate_command_writes_references_colours_and_records_in_the_form_it_reads()
    {
        using var folder = new AssetFolder(withFixtures: true);
        folder.Write("templates/Rig.template.json", """
            {
              "format": 1,
              "root": {
                "id": "rig",
                "components": [ { "type": "SampleSpawner", "fields": {
                  "Target": { "ref": "aim" }, "Crate": { "ref": "box/crate" }, "Tint": "#336699FF", "Turn": [0, 45, 0],
                  "Wheels": [ { "wheel": { "ref": "aim" }, "Steering": true, "brakeTorq": 2.5 } ], "Shape": { "generate": "sphere" },
                  "m_levels": [ "templates/Crate.template.json" ], "Mode": "Drive" } } ],
                "children": [ { "id": "aim" }, { "id": "box", "template": "templates/Crate.template.json" } ]
              }
            }
            """);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);
        // Parsing and printing both sides removes differences in whitespace, while property order
        // and values still count. Nothing here is changed by OnValidate: the spawner has none and
        // the crate's mass is above the minimum.
        string before = Newtonsoft.Json.Linq.JToken.Parse(folder.Read("templates/Rig.template.json")).ToString();

        TemplateValidator.ValidateAndWrite("templates/Rig.template.json");

        Assert.Equal(before, Newtonsoft.Json.Linq.JToken.Parse(folder.Read("templates/Rig.template.json")).ToString());
    }

    /// <summary>
    /// 0.75 is a valid mass, so the file must stay as it is. 0.2 is raised to 0.5, once in a file
    /// with Unix line ends and once with Windows ones.
    /// </summary>
    [Theory]
    [InlineData(0.75, "\n", false)]
    [InlineData(0.2, "\n", true)]
    [InlineData(0.2, "\r\n", true)]
    public void Validate_command_writes_only_what_changed_in_the_file_own_layout(double mass, string newline, bool changes)
    {
        using var folder = new AssetFolder(withFixtures: true);
        // The layout is unlike a serializer's default, with four spaces of indent and two
        // properties on one line, so a full rewrite would show. The invariant culture keeps a
        // decimal comma out of the JSON.
        string text = string.Join(newline, [
            "{",
            "    \"format\": 1,",
            "    \"root\": {",
            "        \"name\": \"Lone\", \"position\": [1, 2, 3],",
            $"        \"components\": [ {{ \"type\": \"SampleCrate\", \"fields\": {{ \"Mass\": {mass.ToString(System.Globalization.CultureInfo.InvariantCulture)} }} }} ]",
            "    }",
            "}",
            ""]);
        folder.Write("templates/Lone.template.json", text);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        folder.Install(engine);

        TemplateValidator.ValidateAndWrite("templates/Lone.template.json", out int changed);

        string written = folder.Read("templates/Lone.template.json");
        Assert.Equal(changes ? 1 : 0, changed);
        if (!changes)
        {
            // With no change, the text must match character for character.
            Assert.Equal(text, written);
            return;
        }
        // Line ends, indent and the neighbouring root lines must survive the edit of the mass.
        Assert.Contains(newline + "    \"root\": {" + newline + "        \"name\": \"Lone\"", written, StringComparison.Ordinal);
        Assert.Contains("\"Mass\": 0.5", written, StringComparison.Ordinal);
        Assert.EndsWith("}" + newline, written, StringComparison.Ordinal);
        // A file with plain line feeds must not gain a carriage return, and one with Windows line
        // ends must still contain them.
        Assert.Equal(newline == "\n", !written.Contains('\r', StringComparison.Ordinal));
    }

    [Fact]
    public void Validate_command_refuses_to_write_a_value_the_loader_would_refuse()
    {
        using var folder = new AssetFolder();
        // The stored values are fine to load. Only OnValidate, dividing 1 by 0, turns Ratio into
        // Infinity, which JSON numbers cannot express.
        const string text = """{ "format": 1, "root": { "components": [ { "type": "SampleRatio", "fields": { "Top": 1, "Bottom": 0, "Ratio": 0 } } ] } }""";
        folder.Write("templates/Ratio.template.json", text);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        folder.Install(engine);

        var ex = Assert.Throws<AssetLoadException>(() => TemplateValidator.ValidateAndWrite("templates/Ratio.template.json"));

        // The full text is compared because it must name the file, the path to the field and the
        // fact that nothing was written.
        Assert.Equal("templates/Ratio.template.json: $.root.components[0].fields.Ratio: validation left Infinity, not a finite number; the file was not written", ex.Message);
        // The check has to come before the write, so that a refused template keeps its old content
        // in full.
        Assert.Equal(text, folder.Read("templates/Ratio.template.json"));
    }
}
