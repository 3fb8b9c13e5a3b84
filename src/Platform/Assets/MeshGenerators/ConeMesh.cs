using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>A cone along y with its base centred at the origin and its tip at the height, capped below.</summary>
public static class ConeMesh
{
    /// <summary>A cone of the base radius and height in metres, with at least 3 segments around.</summary>
    public static Mesh Create(float radius, float height, int segments = 16)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cone needs at least 3 segments.");
        var b = new MeshBuilder();
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
            float a0 = t0 * MathF.Tau, a1 = t1 * MathF.Tau, am = (a0 + a1) * 0.5f;
            Vec3 n0 = Vec3.Normalize(new Vec3(MathF.Cos(a0), slope, MathF.Sin(a0)));
            Vec3 n1 = Vec3.Normalize(new Vec3(MathF.Cos(a1), slope, MathF.Sin(a1)));
            Vec3 nm = Vec3.Normalize(new Vec3(MathF.Cos(am), slope, MathF.Sin(am)));
            int p0 = b.Add(new Vec3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius), n0, new Vector2(t0, 0f));
            int p1 = b.Add(new Vec3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius), n1, new Vector2(t1, 0f));
            int tip = b.Add(new Vec3(0f, height, 0f), nm, new Vector2((t0 + t1) * 0.5f, 1f));
            b.Triangle(p0, p1, tip);
        }
        CylinderMesh.Cap(b, radius, 0f, segments, -1f);
        return b.ToMesh("Cone");
    }
}
