using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Terrain;

/// <summary>
/// Heights on a regular grid in the xz plane, centred on the origin (x running fastest), with the
/// height between samples read off the same two triangles per cell that its mesh draws.
/// </summary>
public sealed class HeightGrid
{
    /// <summary>A flat grid centred on the local origin.</summary>
    /// <param name="size">Extent along x and z in metres.</param>
    /// <param name="resolutionX">Samples along x, at least 2.</param>
    /// <param name="resolutionZ">Samples along z, at least 2.</param>
    public HeightGrid(Vector2 size, int resolutionX, int resolutionZ)
    {
        if (resolutionX < 2 || resolutionZ < 2) throw new ArgumentOutOfRangeException(nameof(resolutionX), "A grid needs at least 2 samples per axis.");
        if (!(size.X > 0f) || !(size.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(size), "A grid needs a positive size.");
        Size = size;
        ResolutionX = resolutionX;
        ResolutionZ = resolutionZ;
        Heights = new float[resolutionX * resolutionZ];
    }

    /// <summary>Extent along x and z in metres.</summary>
    public Vector2 Size { get; }
    /// <summary>Samples along x.</summary>
    public int ResolutionX { get; }
    /// <summary>Samples along z.</summary>
    public int ResolutionZ { get; }
    /// <summary>Heights in metres, row by row along x (index z * ResolutionX + x).</summary>
    public float[] Heights { get; }

    /// <summary>Metres between samples along x.</summary>
    public float CellX => Size.X / (ResolutionX - 1);
    /// <summary>Metres between samples along z.</summary>
    public float CellZ => Size.Y / (ResolutionZ - 1);

    /// <summary>Local position of sample (x, z).</summary>
    public Vec3 SamplePosition(int x, int z) => new(x * CellX - Size.X * 0.5f, Heights[x + z * ResolutionX], z * CellZ - Size.Y * 0.5f);

    /// <summary>Fills every sample from a function of its local ground position.</summary>
    public void Fill(Func<float, float, float> height)
    {
        for (int z = 0; z < ResolutionZ; z++)
        {
            float pz = z * CellZ - Size.Y * 0.5f;
            for (int x = 0; x < ResolutionX; x++) Heights[x + z * ResolutionX] = height(x * CellX - Size.X * 0.5f, pz);
        }
    }

    /// <summary>Whether a local ground position lies over the grid.</summary>
    public bool Contains(float x, float z) => MathF.Abs(x) <= Size.X * 0.5f && MathF.Abs(z) <= Size.Y * 0.5f;

    /// <summary>Surface height at a local ground position (clamped to the grid's edge).</summary>
    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp((x + Size.X * 0.5f) / CellX, 0f, ResolutionX - 1.0001f);
        float gz = Math.Clamp((z + Size.Y * 0.5f) / CellZ, 0f, ResolutionZ - 1.0001f);
        int ix = (int)gx, iz = (int)gz;
        float fx = gx - ix, fz = gz - iz;
        int i00 = ix + iz * ResolutionX;
        float h00 = Heights[i00], h10 = Heights[i00 + 1], h01 = Heights[i00 + ResolutionX], h11 = Heights[i00 + ResolutionX + 1];
        // the cell's diagonal runs from (0, 0) to (1, 1)
        return fx >= fz ? h00 + (h10 - h00) * fx + (h11 - h10) * fz : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>
    /// A mesh of the samples in a window of columns [x0, x1] and rows [z0, z1] (all by default),
    /// texture coordinates in grid metres divided by <paramref name="uvTile"/>, optional colours per sample.
    /// </summary>
    public Mesh ToMesh(string name, float uvTile = 1f, Func<int, int, Rgba>? color = null, int x0 = 0, int z0 = 0, int x1 = -1, int z1 = -1)
    {
        if (x1 < 0) x1 = ResolutionX - 1;
        if (z1 < 0) z1 = ResolutionZ - 1;
        x0 = Math.Clamp(x0, 0, ResolutionX - 2);
        z0 = Math.Clamp(z0, 0, ResolutionZ - 2);
        x1 = Math.Clamp(x1, x0 + 1, ResolutionX - 1);
        z1 = Math.Clamp(z1, z0 + 1, ResolutionZ - 1);
        int w = x1 - x0 + 1, h = z1 - z0 + 1;
        var v = new Vec3[w * h];
        var uv = new Vector2[w * h];
        Rgba[]? colors = color is null ? null : new Rgba[w * h];
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                Vec3 p = SamplePosition(x0 + x, z0 + z);
                v[x + z * w] = p;
                uv[x + z * w] = new Vector2((p.X + Size.X * 0.5f) / uvTile, (p.Z + Size.Y * 0.5f) / uvTile);
                if (colors is not null) colors[x + z * w] = color!(x0 + x, z0 + z);
            }
        }
        var tris = new int[(w - 1) * (h - 1) * 6];
        int t = 0;
        for (int z = 0; z + 1 < h; z++)
        {
            for (int x = 0; x + 1 < w; x++)
            {
                int i00 = x + z * w, i10 = i00 + 1, i01 = i00 + w, i11 = i01 + 1;
                // clockwise seen from above (+y): the engine's front faces
                tris[t++] = i00; tris[t++] = i01; tris[t++] = i11;
                tris[t++] = i00; tris[t++] = i11; tris[t++] = i10;
            }
        }
        var mesh = new Mesh(name) { Vertices = v, Uv = uv, Colors = colors, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
