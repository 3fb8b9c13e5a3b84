using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>
/// A box centred on the origin. Each face is its own grid, so edges stay hard; a cell size splits
/// the faces into cells of about that size (meshes that deform need vertices to move), and a
/// corner radius rounds the edges and corners with a few rows of vertices bent around them.
/// A box with cells carries a one-cell-per-face <see cref="Mesh.StandIn"/> of the same surface, and a
/// rounded one a <see cref="Mesh.ShadowStandIn"/> with one row around each edge.
/// </summary>
public static class BoxMesh
{
    /// <summary>A box of the given edge lengths in metres, one cell per face and sharp edges.</summary>
    public static Mesh Create(Vec3 size) => Create(size, 0f, 0f);

    /// <param name="size">Edge lengths in metres, each above zero; the box is centred on the origin.</param>
    /// <param name="cellSize">Largest spacing between vertices on the flat part of a face; 0 leaves one cell per face.</param>
    /// <param name="radius">Radius of the rounded edges, at most half the smallest side; 0 keeps them sharp.</param>
    /// <param name="radiusSegments">Rows of vertices bent around each rounded edge.</param>
    public static Mesh Create(Vec3 size, float cellSize, float radius, int radiusSegments = 3)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(size), "A box needs a positive size.");
        if (cellSize < 0f) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size cannot be negative.");
        if (radiusSegments < 1) throw new ArgumentOutOfRangeException(nameof(radiusSegments), "A rounded edge needs at least 1 segment.");
        Vec3 h = size * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var b = new MeshBuilder();
        Vec3 inner = h - new Vec3(r);
        float[] xs = Steps(h.X, r, cellSize, radiusSegments), ys = Steps(h.Y, r, cellSize, radiusSegments), zs = Steps(h.Z, r, cellSize, radiusSegments);
        Face(b, Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY, h, inner, r, zs, ys);
        Face(b, -Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY, h, inner, r, zs, ys);
        Face(b, Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ, h, inner, r, xs, zs);
        Face(b, -Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ, h, inner, r, xs, zs);
        Face(b, Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY, h, inner, r, xs, ys);
        Face(b, -Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, h, inner, r, xs, ys);
        Mesh mesh = b.ToMesh("Box");
        // Cells are there for a dent to move; until one does, the same surface with one cell per
        // face looks the same and costs a fraction of the triangles. The shadow map takes the
        // rounding in one row: its chords lie inside the round, so the box never shades itself.
        Mesh? coarse = cellSize > 0f ? Create(size, 0f, radius, radiusSegments) : null;
        if (coarse is not null && coarse.VertexCount >= mesh.VertexCount) coarse = null;
        Mesh? shadow = r > 0f && radiusSegments > 1 ? Create(size, 0f, radius, 1) : null;
        if (coarse is not null || shadow is not null) mesh.SetStandIn(coarse, shadow);
        return mesh;
    }

    /// <summary>
    /// Grid coordinates from -half to +half: even steps over the flat part, and inside each rounded
    /// band steps of equal angle (tan spacing), so the rows wrap evenly around the edge.
    /// </summary>
    private static float[] Steps(float half, float r, float cellSize, int radiusSegments)
    {
        float flat = 2f * (half - r);
        int cells = cellSize > 0f && flat > 0f ? Math.Max(1, (int)MathF.Ceiling(flat / cellSize - 1e-4f)) : 1;
        var list = new List<float>();
        if (r > 0f)
        {
            for (int k = radiusSegments; k > 0; k--) list.Add(-(half - r) - r * MathF.Tan(k / (float)radiusSegments * MathF.PI * 0.25f));
        }
        if (flat > 0f || r == 0f)
        {
            for (int i = 0; i <= cells; i++) list.Add(-(half - r) + flat * i / cells);
        }
        else list.Add(0f);
        if (r > 0f)
        {
            for (int k = 1; k <= radiusSegments; k++) list.Add(half - r + r * MathF.Tan(k / (float)radiusSegments * MathF.PI * 0.25f));
        }
        // exact ends, so neighbouring faces meet in the very same seam vertices
        list[0] = -half;
        list[^1] = half;
        return [.. list];
    }

    private static void Face(MeshBuilder b, Vec3 n, Vec3 u, Vec3 v, Vec3 half, Vec3 inner, float r, float[] us, float[] vs)
    {
        float su = MathF.Abs(Vec3.Dot(u, half)) * 2f, sv = MathF.Abs(Vec3.Dot(v, half)) * 2f;
        Vec3 c = n * half;
        int start = -1;
        foreach (float cv in vs)
        {
            foreach (float cu in us)
            {
                Vec3 p = c + u * cu + v * cv;
                Vec3 normal = n;
                if (r > 0f)
                {
                    // wrap the flat grid around the inner box: the familiar rounded-cube mapping
                    Vec3 core = Vec3.Clamp(p, -inner, inner);
                    Vec3 d = p - core;
                    float len = d.Length();
                    if (len > 1e-7f)
                    {
                        normal = d / len;
                        p = core + normal * r;
                    }
                }
                int i = b.Add(p, normal, new Vector2(cu / su + 0.5f, cv / sv + 0.5f));
                if (start < 0) start = i;
            }
        }
        int stride = us.Length;
        for (int j = 0; j + 1 < vs.Length; j++)
        {
            for (int i = 0; i + 1 < us.Length; i++)
            {
                int i0 = start + j * stride + i;
                b.Quad(i0, i0 + 1, i0 + 1 + stride, i0 + stride);
            }
        }
    }
}
