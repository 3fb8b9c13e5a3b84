using Trailhaul.Platform.Core;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Platform.Rendering;

/// <summary>Paints a <see cref="GroundTextureSpec"/> into a CPU texture that tiles seamlessly.</summary>
public static class GroundTexture
{
    /// <summary>Paints the tile on the CPU (size clamped to 8..2048 pixels, octaves to 1..8); the same settings always give the same pixels.</summary>
    public static Texture2D Create(GroundTextureSpec spec)
    {
        int n = Math.Clamp(spec.Size, 8, 2048);
        var pixels = new Rgba32[n * n];
        int scale = Math.Max(1, spec.Scale);
        int octaves = Math.Clamp(spec.Octaves, 1, 8);
        // each pixel depends on its own position only, so rows are painted in parallel (same texture on any thread count)
        Parallel.For(0, n, y =>
        {
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n, v = y / (float)n;
                float t = ValueNoise.Fractal(u * scale, v * scale, spec.Seed, octaves, scale);
                t = Math.Clamp(0.5f + (t - 0.5f) * spec.Contrast, 0f, 1f);
                Rgba c = Rgba.Lerp(spec.Dark, spec.Light, t);
                if (spec.Stones > 0) c = Stone(spec, u, v, c, t);
                if (spec.Stripes > 0)
                {
                    float wobble = (ValueNoise.Fractal(u * 4f, v * 4f, spec.Seed + 77, 2, 4) - 0.5f) * spec.StripeWobble;
                    float s = 0.5f + 0.5f * MathF.Sin((v + wobble) * spec.Stripes * MathF.Tau);
                    c = Scale(c, 1f - spec.StripeStrength * s);
                }
                pixels[x + y * n] = Rgba32.From(Speckle(spec, x, y, c));
            }
        });
        return Make(n, pixels);
    }

    /// <summary>The texture <see cref="Create"/> makes from these settings, rebuilt from its pixels stored earlier; null when they do not fit the settings' size.</summary>
    public static Texture2D? FromPixels(GroundTextureSpec spec, ReadOnlySpan<byte> pixels)
    {
        int n = Math.Clamp(spec.Size, 8, 2048);
        if (pixels.Length != n * n * 4) return null;
        return Make(n, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Rgba32>(pixels));
    }

    private static Texture2D Make(int n, ReadOnlySpan<Rgba32> pixels)
    {
        var texture = new Texture2D(n, n) { FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Repeat };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Rgba Stone(GroundTextureSpec spec, float u, float v, Rgba under, float grain)
    {
        int cells = spec.Stones;
        float gx = u * cells, gy = v * cells;
        int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
        float best = float.MaxValue, second = float.MaxValue;
        int bestX = 0, bestY = 0;
        for (int oy = -1; oy <= 1; oy++)
        {
            for (int ox = -1; ox <= 1; ox++)
            {
                int lx = cx + ox, ly = cy + oy;
                float px = lx + ValueNoise.Lattice(lx, ly, spec.Seed + 11, cells);
                float py = ly + ValueNoise.Lattice(lx, ly, spec.Seed + 23, cells);
                float d = (gx - px) * (gx - px) + (gy - py) * (gy - py);
                if (d < best)
                {
                    second = best;
                    best = d;
                    bestX = lx;
                    bestY = ly;
                }
                else if (d < second) second = d;
            }
        }
        float edge = MathF.Sqrt(second) - MathF.Sqrt(best);
        float shade = ValueNoise.Lattice(bestX, bestY, spec.Seed + 31, cells);
        Rgba stone = Scale(Rgba.Lerp(spec.StoneDark, spec.StoneLight, shade), 0.85f + 0.3f * grain);
        if (edge >= spec.StoneJoint) return stone;
        // the joint between stones is the ground colour, darkened
        return Rgba.Lerp(Scale(under, 0.7f), stone, edge / MathF.Max(spec.StoneJoint, 1e-4f));
    }

    private static Rgba Speckle(GroundTextureSpec spec, int x, int y, Rgba c)
    {
        for (int i = 0; i < spec.Speckles.Count; i++)
        {
            SpeckleLayer layer = spec.Speckles[i];
            if (ValueNoise.Lattice(x, y, spec.Seed + 101 + i * 7) < layer.Amount) c = Rgba.Lerp(c, layer.Color, layer.Opacity);
        }
        return c;
    }

    private static Rgba Scale(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
