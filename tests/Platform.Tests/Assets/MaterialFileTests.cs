/*
 * Checks how a material JSON file becomes a Material and what a broken one reports. Both tests
 * write a file into an AssetFolder, install that folder as the AssetDatabase of a new Engine, and
 * load by relative path. The first compares the loaded properties with the JSON; the second
 * expects an AssetLoadException.
 */
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Assets;

public sealed class MaterialFileTests
{
    [Fact]
    public void Material_file_sets_shader_colour_properties_and_flags()
    {
        using var engine = new Engine();
        using var folder = new AssetFolder().Write("data/paint.material.json", """
            { "format": 1, "shader": "Standard", "color": "#FF000080", "floats": { "_Glossiness": 0.7 },
              "colors": { "_EmissionColor": [0.1, 0.2, 0.3] }, "transparent": true, "doubleSided": true, "renderQueue": 3000 }
            """);
        AssetDatabase db = folder.Install(engine);
        Material m = db.Load<Material>("data/paint.material.json");
        Assert.Equal("Standard", m.Shader);
        // The last hex pair is alpha: 80 is 128, hence 128 / 255, about 0.502.
        Assert.Equal(new Rgba(1f, 0f, 0f, 128f / 255f), m.Color);
        Assert.Equal(0.7f, m.GetFloat("_Glossiness"), 5);
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f), m.GetColor("_EmissionColor"));
        Assert.True(m.Transparent && m.DoubleSided);
        Assert.Equal(3000, m.RenderQueue);
    }

    /// <summary>
    /// Each case breaks one thing: a field name the format does not know, an unreadable colour,
    /// text in place of a number, and 1 in place of a boolean. A nested value must be reported by
    /// its full path.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "colour": "#FFFFFF" }""", "unknown field 'colour'")]
    [InlineData("""{ "format": 1, "color": "red" }""", "$.color")]
    [InlineData("""{ "format": 1, "floats": { "_Glossiness": "shiny" } }""", "$.floats._Glossiness")]
    [InlineData("""{ "format": 1, "transparent": 1 }""", "\"transparent\" must be true or false")]
    public void Broken_material_file_names_the_file_and_the_path(string json, string expected)
    {
        using var engine = new Engine();
        using var folder = new AssetFolder().Write("data/bad.material.json", json);
        AssetDatabase db = folder.Install(engine);
        var ex = Assert.Throws<AssetLoadException>(() => db.Load<Material>("data/bad.material.json"));
        Assert.Contains("data/bad.material.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
