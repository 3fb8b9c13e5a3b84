using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Assets;

public sealed class LoaderErrorTests
{
    private const string Bad = "scenes/Bad.scene.json";

    private static string Scene(string objects) => $$"""{ "format": 1, "objects": [ {{objects}} ] }""";

    // object "a" carries the spawner with the given fields, "b" a crate
    private static string Spawner(string fields) => Scene($$"""
        { "id": "a", "components": [ { "type": "SampleSpawner", "fields": { {{fields}} } } ] },
        { "id": "b", "components": [ { "type": "SampleCrate" } ] }
        """);

    private static string Template(string root) => $$"""{ "format": 1, "root": {{root}} }""";

    public static readonly TheoryData<string, string, string, string> Cases = new()
    {
        // case, scene text, JSON path, message fragment
        { "unknown type", Scene("""{ "components": [ { "type": "NoSuchBehaviour" } ] }"""), "$.objects[0].components[0].type", "unknown type 'NoSuchBehaviour'" },
        { "unknown field", Spawner("\"Sped\": 1"), "$.objects[0].components[0].fields.Sped", "unknown field 'Sped' on SampleSpawner" },
        { "unknown object key", Scene("""{ "id": "a", "colour": 1 }"""), "$.objects[0].colour", "unknown field 'colour'" },
        { "engine state is not a field", Spawner("\"Awoken\": true"), "$.objects[0].components[0].fields.Awoken", "unknown field 'Awoken'" },
        { "string for float", Spawner("\"Speed\": \"fast\""), "$.objects[0].components[0].fields.Speed", "wrong value for float" },
        { "fraction for int", Spawner("\"Count\": 1.5"), "$.objects[0].components[0].fields.Count", "not a whole number" },
        { "int out of range", Spawner("\"Count\": 3000000000"), "$.objects[0].components[0].fields.Count", "out of range" },
        { "unknown enum name", Spawner("\"Mode\": \"Fly\""), "$.objects[0].components[0].fields.Mode", "'Fly' is none of Idle, Drive" },
        { "wrong type in a nested record", Spawner("\"Wheels\": [ { \"Steering\": true }, { \"Steering\": 1 } ]"), "$.objects[0].components[0].fields.Wheels[1].Steering", "wrong value for bool" },
        { "short vector", Spawner("\"Offset\": [1, 2]"), "$.objects[0].components[0].fields.Offset", "Vec3" },
        { "bad colour", Spawner("\"Tint\": \"#12\""), "$.objects[0].components[0].fields.Tint", "not #RRGGBB" },
        { "dangling reference", Spawner("\"Target\": { \"ref\": \"ghost\" }"), "$.objects[0].components[0].fields.Target", "dangling reference 'ghost'" },
        { "reference without the component", Spawner("\"Crate\": { \"ref\": \"a\" }"), "$.objects[0].components[0].fields.Crate", "has no SampleCrate component" },
        { "missing asset", Spawner("\"m_levels\": [ \"templates/Nope.template.json\" ]"), "$.objects[0].components[0].fields.m_levels[0]", "missing asset 'templates/Nope.template.json'" },
        { "path leaving the root", Spawner("\"m_levels\": [ \"../outside.template.json\" ]"), "$.objects[0].components[0].fields.m_levels[0]", "not a path under the assets root" },
        { "asset of the wrong kind", Spawner("\"Config\": \"templates/C.template.json\""), "$.objects[0].components[0].fields.Config", "is a FileTemplate" },
        { "bad generator parameter", Spawner("\"Shape\": { \"generate\": \"box\", \"size\": [1, -1, 1] }"), "$.objects[0].components[0].fields.Shape.size", "must be positive" },
        { "unknown generator", Spawner("\"Shape\": { \"generate\": \"torus\" }"), "$.objects[0].components[0].fields.Shape.generate", "unknown mesh generator 'torus'" },
        { "negative cell size", Spawner("\"Shape\": { \"generate\": \"box\", \"cellSize\": -0.1 }"), "$.objects[0].components[0].fields.Shape.cellSize", "must be 0 or more" },
        { "lathe profile of one point", Spawner("\"Shape\": { \"generate\": \"lathe\", \"profile\": [[1, 0]] }"), "$.objects[0].components[0].fields.Shape.profile", "at least 2 points" },
        { "lathe profile inside the axis", Spawner("\"Shape\": { \"generate\": \"lathe\", \"profile\": [[1, 0], [-1, 1]] }"), "$.objects[0].components[0].fields.Shape.profile", "radii must be 0 or more" },
        { "duplicate id", Scene("""{ "id": "a" }, { "id": "a" }"""), "$.objects[1].id", "used twice" },
        { "layer out of range", Scene("""{ "layer": 40 }"""), "$.objects[0].layer", "outside 0..31" },
        { "unknown format version", """{ "format": 2, "objects": [] }""", "$.format", "unknown format version 2" },
        { "no format version", """{ "objects": [] }""", "$", "missing \"format\"" },
        { "broken JSON", """{ "format": 1, "objects": [ { "id": "a" """, "$.objects[0].id", "invalid JSON" },
        { "override target missing", Scene("""{ "template": "templates/C.template.json", "overrides": [ { "target": "nope", "active": false } ] }"""), "$.objects[0].overrides[0].target", "dangling reference 'nope'" },
        { "override of an absent component", Scene("""{ "template": "templates/C.template.json", "overrides": [ { "component": "SampleSpawner", "fields": {} } ] }"""), "$.objects[0].overrides[0].component", "has no SampleSpawner component" },
        { "override unknown field", Scene("""{ "template": "templates/C.template.json", "overrides": [ { "target": "c", "component": "SampleCrate", "fields": { "Weight": 2 } } ] }"""), "$.objects[0].overrides[0].fields.Weight", "unknown field 'Weight' on SampleCrate" },
        { "reference into an instance", Scene("""{ "id": "i", "template": "templates/C.template.json" }, { "components": [ { "type": "SampleSpawner", "fields": { "Other": { "ref": "i/lid" } } } ] }"""), "$.objects[1].components[0].fields.Other", "dangling reference 'i/lid'" },
        { "broken nested template", Scene("""{ "template": "templates/Broken.template.json" }"""), "$.objects[0].template", "templates/Broken.template.json: $.root.components[0].type: unknown type 'Nope'" },
        { "cyclic nesting", Scene("""{ "template": "templates/A.template.json" }"""), "$.objects[0].template", "templates/B.template.json: $.root.children[0].template: cyclic template nesting: templates/A.template.json -> templates/B.template.json -> templates/A.template.json" },
        { "NaN for a float", Spawner("\"Speed\": NaN"), "$.objects[0].components[0].fields.Speed", "not a finite number" },
        { "Infinity in a vector", Spawner("\"Offset\": [0, Infinity, 0]"), "$.objects[0].components[0].fields.Offset[1]", "not a finite number" },
        { "-Infinity in a nested record", Spawner("\"Wheels\": [ { \"brakeTorq\": -Infinity } ]"), "$.objects[0].components[0].fields.Wheels[0].brakeTorq", "not a finite number" },
        { "overflowing exponent", Spawner("\"Range\": { \"Min\": 1, \"Max\": 1e309 }"), "$.objects[0].components[0].fields.Range.Max", "not a finite number" },
        { "integer past every range for a float", Spawner("\"Speed\": 1" + new string('0', 330)), "$.objects[0].components[0].fields.Speed", "not a finite number" },
        { "integer past long for an int", Spawner("\"Count\": 1" + new string('0', 30)), "$.objects[0].components[0].fields.Count", "out of range" },
        { "NaN for a generator parameter", Spawner("\"Shape\": { \"generate\": \"box\", \"size\": [1, NaN, 1] }"), "$.objects[0].components[0].fields.Shape.size[1]", "not a finite number" },
        { "NaN in an override", Scene("""{ "template": "templates/C.template.json", "overrides": [ { "target": "c", "component": "SampleCrate", "fields": { "Mass": NaN } } ] }"""), "$.objects[0].overrides[0].fields.Mass", "not a finite number" },
        { "NaN in a nested template", Scene("""{ "template": "templates/NaN.template.json" }"""), "$.objects[0].template", "templates/NaN.template.json: $.root.components[0].fields.Mass: NaN is not a finite number" },
        { "template nesting itself", Scene("""{ "template": "templates/Self.template.json" }"""), "$.objects[0].template", "cyclic template nesting: templates/Self.template.json -> templates/Self.template.json" },
    };

    private static AssetFolder Folder() => new AssetFolder()
        .Write("scenes/Good.scene.json", Scene("""{ "id": "k", "name": "Keeper", "components": [ { "type": "SampleCrate", "fields": { "Mass": 3 } } ] }"""))
        .Write("templates/C.template.json", Template("""{ "id": "c", "components": [ { "type": "SampleCrate" } ] }"""))
        .Write("templates/Broken.template.json", Template("""{ "components": [ { "type": "Nope" } ] }"""))
        .Write("templates/A.template.json", Template("""{ "id": "a", "children": [ { "template": "templates/B.template.json" } ] }"""))
        .Write("templates/B.template.json", Template("""{ "id": "b", "children": [ { "template": "templates/A.template.json" } ] }"""))
        .Write("templates/NaN.template.json", Template("""{ "components": [ { "type": "SampleCrate", "fields": { "Mass": NaN } } ] }"""))
        .Write("templates/Self.template.json", Template("""{ "children": [ { "template": "templates/Self.template.json" } ] }"""));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_scene_names_file_and_path_and_leaves_the_loaded_scene_alone(string name, string scene, string path, string fragment)
    {
        using AssetFolder folder = Folder().Write(Bad, scene);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);
        engine.Scenes.LoadNow("Good");
        GameObject keeper = engine.Scenes.Active.RootObjects.Single();

        var ex = Assert.Throws<AssetLoadException>(() => engine.Scenes.LoadNow("Bad"));

        Assert.True(ex.File == Bad && ex.JsonPath == path, $"{name}: got {ex.Message}");
        Assert.StartsWith($"{Bad}: {path}: ", ex.Message);
        Assert.True(ex.Message.Contains(fragment, StringComparison.Ordinal), ex.Message);
        Assert.Equal("Good", engine.Scenes.ActiveName);
        Assert.Same(keeper, engine.Scenes.Active.RootObjects.Single());
        Assert.True(keeper && keeper.GetComponent<SampleCrate>()!.Mass == 3f);
        // a failed load leaves nothing of itself cached: fixing the file is enough
        Assert.Throws<AssetLoadException>(() => engine.Scenes.LoadNow("Bad"));
        _ = db;
    }

    [Fact]
    public void A_requested_load_of_a_broken_scene_logs_the_error_and_keeps_playing()
    {
        using AssetFolder folder = Folder().Write(Bad, Spawner("\"Speed\": true"));
        using var engine = new Engine { CatchBehaviourExceptions = false };
        folder.Install(engine);
        var lines = new List<string>();
        using var capture = LogCapture.Start(lines);
        engine.Scenes.LoadNow("Good");

        engine.Scenes.Load("Bad");
        engine.Frame(0.02f);

        Assert.Equal("Good", engine.Scenes.ActiveName);
        Assert.Contains(lines, l => l.Contains("scenes/Bad.scene.json: $.objects[0].components[0].fields.Speed: wrong value for float", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_the_component_refuses_while_cloning_leaves_no_objects_behind()
    {
        using AssetFolder folder = Folder().Write("templates/Fragile.template.json", Template("""
            { "id": "r", "children": [ { "id": "c", "components": [ { "type": "SampleFragile", "fields": { "Limit": -1 } } ] } ] }
            """));
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);
        var template = db.Load<Template>("templates/Fragile.template.json");

        var ex = Assert.Throws<AssetLoadException>(() => EngineObject.Instantiate(template));

        Assert.StartsWith("templates/Fragile.template.json: $.root.children[0].components[0].fields.Limit: setting Limit failed: Limit must not be negative", ex.Message);
        Assert.Empty(engine.Scenes.Active.RootObjects);
    }

    [Theory]
    [InlineData("""{ "format": 1, "type": "Nope" }""", "$.type", "unknown type 'Nope'")]
    [InlineData("""{ "format": 1, "type": "SampleCrate" }""", "$.type", "not a concrete data asset type")]
    [InlineData("""{ "format": 1, "type": "SampleConfig", "fields": { "Valu": 1 } }""", "$.fields.Valu", "unknown field 'Valu' on SampleConfig")]
    [InlineData("""{ "format": 1, "type": "SampleConfig", "fields": { "Value": "x" } }""", "$.fields.Value", "wrong value for int")]
    [InlineData("""{ "format": 1, "type": "SampleConfig", "fields": { "Anchor": { "ref": "x" } } }""", "$.fields.Anchor", "a data asset has no objects to refer to")]
    [InlineData("""{ "format": 1, "type": "SampleConfig", "fields": { "Templates": [ "templates/Gone.template.json" ] } }""", "$.fields.Templates[0]", "missing asset 'templates/Gone.template.json'")]
    [InlineData("""{ "format": 1, "type": "SampleConfig", "fields": { "Value": Infinity } }""", "$.fields.Value", "not a finite number")]
    public void Bad_data_asset_names_file_and_path(string text, string path, string fragment)
    {
        using AssetFolder folder = new AssetFolder().Write("data/X.asset.json", text);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);

        var ex = Assert.Throws<AssetLoadException>(() => db.Load<DataAsset>("data/X.asset.json"));

        Assert.Equal(("data/X.asset.json", path), (ex.File, ex.JsonPath));
        Assert.Contains(fragment, ex.Message);
    }

    [Theory]
    [InlineData("v 0 nan 0")]
    [InlineData("v 0 0 1e39")]
    [InlineData("vn -Infinity 0 0")]
    public void Non_finite_mesh_file_number_names_file_and_line(string line)
    {
        using AssetFolder folder = new AssetFolder().Write("meshes/X.obj", $"v 0 0 0\n{line}\nv 0 1 0\nf 1 2 3\n");
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);

        var ex = Assert.Throws<AssetLoadException>(() => db.Load<Mesh>("meshes/X.obj"));

        Assert.StartsWith("meshes/X.obj: line 2: ", ex.Message);
        Assert.Contains("not a finite number", ex.Message);
    }

    private static readonly string Huge = new('x', 2_000_000);

    public static readonly TheoryData<string, string> HugeInputs = new()
    {
        // case, scene text with a 2,000,000-character piece of input
        { "string for a float", Spawner($"\"Speed\": \"{Huge}\"") },
        { "unknown field name", Spawner($"\"{Huge}\": 1") },
        { "unknown type name", Scene($$"""{ "components": [ { "type": "{{Huge}}" } ] }""") },
        { "unknown enum name", Spawner($"\"Mode\": \"{Huge}\"") },
        { "missing asset path", Spawner($"\"Config\": \"data/{Huge}.asset.json\"") },
        { "bad colour", Spawner($"\"Tint\": \"#{Huge}\"") },
        { "unterminated string", $"{{ \"format\": 1, \"objects\": [ {{ \"name\": \"{Huge}" },
        { "key in a broken file", $"{{ \"format\": 1, \"{Huge}\": " },
    };

    [Theory]
    [MemberData(nameof(HugeInputs))]
    public void Error_texts_quote_only_a_readable_piece_of_huge_input(string name, string scene)
    {
        using AssetFolder folder = Folder().Write(Bad, scene);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        folder.Install(engine);

        var ex = Assert.Throws<AssetLoadException>(() => engine.Scenes.LoadNow("Bad"));

        Assert.True(ex.Message.Length < 2500, $"{name}: {ex.Message.Length} characters");
        Assert.StartsWith($"{Bad}: $", ex.Message);
    }
}

public sealed class SampleFragile : Behaviour
{
    private float _limit;

    public float Limit
    {
        get => _limit;
        set => _limit = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Limit must not be negative");
    }
}
