using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>A box centred on the origin: 6 faces of 4 vertices each, so edges stay hard.</summary>
public static class BoxMesh
{
    public static Mesh Create(Vec3 size)
    {
        var b = new MeshBuilder();
        Vec3 h = size * 0.5f;
        Face(b, Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY, h);
        Face(b, -Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY, h);
        Face(b, Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ, h);
        Face(b, -Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ, h);
        Face(b, Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY, h);
        Face(b, -Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, h);
        return b.ToMesh("Box");
    }

    private static void Face(MeshBuilder b, Vec3 n, Vec3 u, Vec3 v, Vec3 half)
    {
        Vec3 c = n * half, du = u * half, dv = v * half;
        int i0 = b.Add(c - du - dv, n, new Vector2(0, 0));
        int i1 = b.Add(c + du - dv, n, new Vector2(1, 0));
        int i2 = b.Add(c + du + dv, n, new Vector2(1, 1));
        int i3 = b.Add(c - du + dv, n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
    }
}
