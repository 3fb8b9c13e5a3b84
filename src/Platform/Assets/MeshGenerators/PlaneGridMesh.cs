using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>
/// A flat grid in the xz plane facing +y, centred on the origin. Resolution counts vertices per
/// axis; vertex (x, z) is element x + z * resolutionX (x runs fastest).
/// </summary>
public static class PlaneGridMesh
{
    /// <summary>A flat grid of size metres (x, z) with at least 2 vertices per axis.</summary>
    public static Mesh Create(Vector2 size, int resolutionX, int resolutionZ) => HeightFieldMesh.Create(size, resolutionX, resolutionZ, static (_, _) => 0f);
}

/// <summary>A grid like <see cref="PlaneGridMesh"/> whose vertices are lifted by a height per sample.</summary>
public static class HeightFieldMesh
{
    /// <summary>A grid of size metres (x, z) with at least 2 vertices per axis; height(x, z) gives each vertex's height in metres.</summary>
    public static Mesh Create(Vector2 size, int resolutionX, int resolutionZ, Func<int, int, float> height)
    {
        if (resolutionX < 2 || resolutionZ < 2) throw new ArgumentOutOfRangeException(nameof(resolutionX), "A grid needs at least 2 vertices per axis.");
        var b = new MeshBuilder();
        for (int z = 0; z < resolutionZ; z++)
        {
            for (int x = 0; x < resolutionX; x++)
            {
                float u = x / (float)(resolutionX - 1), v = z / (float)(resolutionZ - 1);
                b.Add(new Vec3((u - 0.5f) * size.X, height(x, z), (v - 0.5f) * size.Y), Vec3.UnitY, new Vector2(u, v));
            }
        }
        for (int z = 0; z + 1 < resolutionZ; z++)
        {
            for (int x = 0; x + 1 < resolutionX; x++)
            {
                int i00 = x + z * resolutionX, i10 = i00 + 1, i01 = i00 + resolutionX, i11 = i01 + 1;
                b.Quad(i00, i01, i11, i10);
            }
        }
        Mesh mesh = b.ToMesh("Grid");
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Heights given per sample, x running fastest.</summary>
    public static Mesh Create(Vector2 size, int resolutionX, int resolutionZ, float[] heights)
    {
        if (heights.Length != resolutionX * resolutionZ) throw new ArgumentException($"Expected {resolutionX * resolutionZ} heights, got {heights.Length}.", nameof(heights));
        return Create(size, resolutionX, resolutionZ, (x, z) => heights[x + z * resolutionX]);
    }
}
