/*
 * Loads material files through an AssetDatabase and checks how their "textures" object becomes
 * textures, scales and offsets on a Material. Install prepares the database for both tests: one
 * reads a valid file in the two accepted entry forms, the other feeds in one malformed value per
 * row and inspects the AssetLoadException text.
 */
using System.Numerics;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Tests.Assets;

namespace Trailhaul.Platform.Tests.Rendering;

/// <summary>Textures named in material files (a stand-in ".tex" kind stands for image files).</summary>
public sealed class MaterialFileTextureTests
{
    private static AssetDatabase Install(Engine engine, AssetFolder folder)
    {
        AssetDatabase db = folder.Install(engine);
        // The loader ignores the file's content, so the tests can write empty files. It has to be
        // registered before a material is loaded, because loading the material resolves the ".tex"
        // paths it names.
        db.RegisterLoader(".tex", ctx => new Texture2D(2, 2) { Name = ctx.AssetPath });
        return db;
    }

    [Fact]
    public void TexturesArePathsOrEntriesWithScaleAndOffset()
    {
        using var engine = new Engine();
        using var folder = new AssetFolder()
            .Write("textures/a.tex", "")
            .Write("textures/b.tex", "")
            .Write("data/m.material.json", """
                { "format": 1, "textures": {
                    "_MainTex": { "texture": "textures/a.tex", "scale": [12, 6], "offset": [0.5, 0.25] },
                    "_DetailAlbedoMap": "textures/b.tex" } }
                """);
        AssetDatabase db = Install(engine, folder);
        Material m = db.Load<Material>("data/m.material.json");

        // Same, not Equal: the material must hold the very instance the database hands out for
        // that path, so a texture is not loaded twice.
        Assert.Same(db.Load<Texture2D>("textures/a.tex"), m.MainTexture);
        Assert.Equal(new Vector2(12f, 6f), m.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0.25f), m.MainTextureOffset);
        Assert.Same(db.Load<Texture2D>("textures/b.tex"), m.GetTexture(ShaderProperty.DetailAlbedoMap));
        // An entry given as a bare path has no scale of its own and reads back as one.
        Assert.Equal(Vector2.One, m.GetTextureScale(ShaderProperty.DetailAlbedoMap));
    }

    [Theory]
    [InlineData("""{ "_MainTex": "textures/none.tex" }""", "missing asset 'textures/none.tex'")]
    [InlineData("""{ "_MainTex": 3 }""", "$.textures._MainTex")]
    [InlineData("""{ "_MainTex": { "scale": [1, 1] } }""", "needs \"texture\"")]
    [InlineData("""{ "_MainTex": { "texture": "textures/a.tex", "tiling": [1, 1] } }""", "unknown field 'tiling'")]
    [InlineData("""{ "_MainTex": { "texture": "textures/a.tex", "scale": [1] } }""", "$.textures._MainTex.scale")]
    [InlineData("""[ "textures/a.tex" ]""", "\"textures\" must be an object")]
    public void BrokenTextureEntriesNameTheFileAndThePath(string textures, string expected)
    {
        using var engine = new Engine();
        // With the $$ prefix single braces are literal JSON and only {{textures}} is filled in, so
        // a row supplies the whole value, even an array where an object is due.
        using var folder = new AssetFolder()
            .Write("textures/a.tex", "")
            .Write("data/bad.material.json", $$"""{ "format": 1, "textures": {{textures}} }""");
        AssetDatabase db = Install(engine, folder);
        var ex = Assert.Throws<AssetLoadException>(() => db.Load<Material>("data/bad.material.json"));
        Assert.Contains("data/bad.material.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
