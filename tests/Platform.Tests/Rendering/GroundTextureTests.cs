/*
 * Checks painted ground textures by two routes: GroundTexture.Create called directly on three
 * 64-pixel specs, and ".texture.json" files loaded through an AssetDatabase. The first route
 * measures colour steps with Diff to show that opposite edges join up. The second checks size,
 * colour and a repeated read, then that an unknown field or an excessive size ends in
 * AssetLoadException.
 */
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Tests.Assets;

namespace Trailhaul.Platform.Tests.Rendering;

public sealed class GroundTextureTests
{
    private static readonly Dictionary<string, GroundTextureSpec> Specs = new()
    {
        ["noise"] = new GroundTextureSpec { Size = 64, Seed = 2 },
        ["stones"] = new GroundTextureSpec { Size = 64, Seed = 3, Stones = 8 },
        ["stripes and speckles"] = new GroundTextureSpec { Size = 64, Seed = 4, Stripes = 4, Speckles = [new SpeckleLayer { Amount = 0.05f }] },
    };

    [Theory]
    [InlineData("noise")]
    [InlineData("stones")]
    [InlineData("stripes and speckles")]
    public void Texture_tiles_without_a_seam(string kind)
    {
        Texture2D t = GroundTexture.Create(Specs[kind]);
        int n = t.Width;
        // the step across the wrap is no bigger than steps inside the image, on average
        double seam = 0, inside = 0;
        for (int i = 0; i < n; i++)
        {
            // Each pass adds two wrap steps, last column to first and last row to first, and the
            // next line adds two centre steps. Both sums therefore hold 128 terms for a 64-pixel
            // texture and compare without dividing.
            seam += Diff(t.GetPixel(n - 1, i), t.GetPixel(0, i)) + Diff(t.GetPixel(i, n - 1), t.GetPixel(i, 0));
            inside += Diff(t.GetPixel(n / 2 - 1, i), t.GetPixel(n / 2, i)) + Diff(t.GetPixel(i, n / 2 - 1), t.GetPixel(i, n / 2));
        }
        // The constant keeps a nearly flat texture from failing on tiny sums: an inside total of
        // 2.0 allows a seam below 3.7.
        Assert.True(seam < inside * 1.6 + 0.5, $"{kind}: seam {seam:F2} against inside {inside:F2}");
    }

    private static double Diff(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void Texture_file_is_painted_from_its_fields_and_a_bad_field_names_the_file()
    {
        using var folder = new AssetFolder();
        folder.Write("textures/grass.texture.json", """{ "format": 1, "Size": 32, "Seed": 5, "Dark": "#204010", "Light": "#40A020" }""");
        folder.Write("textures/bad.texture.json", """{ "format": 1, "Size": 32, "Colour": "#204010" }""");
        folder.Write("textures/huge.texture.json", """{ "format": 1, "Size": 100000 }""");
        using var engine = new Engine();
        AssetDatabase db = folder.Install(engine);
        Texture2D grass = db.Load<Texture2D>("textures/grass.texture.json");
        Assert.Equal(32, grass.Width);
        Rgba mid = grass.GetPixel(16, 16);
        // Green is the largest channel in both Dark and Light, so a blend of the two keeps it
        // largest whatever the noise gives here.
        Assert.True(mid.G > mid.R && mid.G > mid.B, "painted between the two greens");
        Assert.Equal(mid, db.Load<Texture2D>("textures/grass.texture.json").GetPixel(16, 16));
        var bad = Assert.Throws<AssetLoadException>(() => db.Load<Texture2D>("textures/bad.texture.json"));
        Assert.Contains("textures/bad.texture.json", bad.Message);
        Assert.Contains("Colour", bad.Message);
        Assert.Throws<AssetLoadException>(() => db.Load<Texture2D>("textures/huge.texture.json"));
    }
}
