/*
 * Computes the demo's textures pixel by pixel. Each method fills a square Texture2D with SetPixel
 * and calls Apply once, after the last pixel, before handing it over.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Scenes;

/// <summary>Small textures the demo makes on the CPU (so it needs no image files).</summary>
internal static class DemoTextures
{
    public static Texture2D Checker(int size, Rgba a, Rgba b, int cells)
    {
        var t = new Texture2D(size, size) { Name = "checker" };
        // At least one pixel, even when more cells are asked for than there are pixels. The count
        // of cells may not be zero.
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
        {
            // The parity of column plus row picks the colour: with 8-pixel cells, x = 7, y = 0
            // gives 0 and a, while x = 8 gives 1 and b.
            for (int x = 0; x < size; x++) t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        }
        t.Apply();
        return t;
    }

    /// <summary>Grey value noise around 0.5 (a neutral detail map).</summary>
    public static Texture2D Noise(int size, int seed)
    {
        var t = new Texture2D(size, size) { Name = "noise" };
        // A fixed seed repeats the same pattern on each run.
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Stays within 0.375 to 0.625.
                float v = 0.5f + (float)(rng.NextDouble() - 0.5) * 0.25f;
                t.SetPixel(x, y, new Rgba(v, v, v));
            }
        }
        t.FilterMode = FilterMode.Bilinear;
        t.Apply();
        return t;
    }

    public static Texture2D Planks(int size)
    {
        var t = new Texture2D(size, size) { Name = "planks" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // At size 64 the seams fall on rows 0, 16, 32 and 48, plus two columns at either
                // side. The size must be at least 4, or size / 4 is zero.
                bool seam = y % (size / 4) == 0 || x < 2 || x >= size - 2;
                float grain = 0.85f + 0.15f * MathF.Sin(x * 0.9f + MathF.Sin(y * 0.21f) * 3f);
                t.SetPixel(x, y, seam ? new Rgba(0.35f, 0.25f, 0.15f) : new Rgba(grain, grain * 0.92f, grain * 0.85f));
            }
        }
        t.Apply();
        return t;
    }
}
