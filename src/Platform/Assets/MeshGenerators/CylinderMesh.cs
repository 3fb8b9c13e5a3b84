/*
 * Builds the side as a strip of vertex pairs with radial normals, then calls Cap for each end. Cap
 * adds its own vertices with a flat normal, so the rim shades as a hard edge. MeshBuilder turns
 * each triangle to agree with its normals, so the same Cap code serves the top and the bottom.
 */
using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>A capped cylinder along y, centred on the origin.</summary>
public static class CylinderMesh
{
    /// <summary>A cylinder of the radius and full height in metres, with at least 3 segments around.</summary>
    public static Mesh Create(float radius, float height, int segments = 24)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        // Runs to segments inclusive: the last pair stands where the first does but has u = 1
        // instead of 0, so the texture does not run backwards over the closing quad.
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, a = t * MathF.Tau;
            var n = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            int bottom = b.Add(new Vec3(n.X * radius, -hy, n.Z * radius), n, new Vector2(t, 0f));
            b.Add(new Vec3(n.X * radius, hy, n.Z * radius), n, new Vector2(t, 1f));
            // Each pass adds exactly two vertices, bottom then top, so bottom - 2 and bottom - 1
            // are the previous pair.
            if (i > 0) b.Quad(bottom - 2, bottom, bottom + 1, bottom - 1);
        }
        Cap(b, radius, hy, segments, 1f);
        Cap(b, radius, -hy, segments, -1f);
        return b.ToMesh("Cylinder");
    }

    internal static void Cap(MeshBuilder b, float radius, float y, int segments, float side)
    {
        var n = new Vec3(0f, side, 0f);
        int centre = b.Add(new Vec3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            int v = b.Add(new Vec3(c * radius, y, s * radius), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
            if (i > 0) b.Triangle(centre, v - 1, v);
        }
    }
}
