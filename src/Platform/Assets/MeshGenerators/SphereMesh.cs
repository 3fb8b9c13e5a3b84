using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>A latitude-longitude sphere centred on the origin.</summary>
public static class SphereMesh
{
    /// <summary>A sphere of the radius in metres, with at least 3 segments around and 2 rings from pole to pole.</summary>
    public static Mesh Create(float radius, int segments = 24, int rings = 16)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments and 2 rings.");
        var b = new MeshBuilder();
        var centres = new float[rings + 1];
        var polar = new float[rings + 1];
        for (int j = 0; j <= rings; j++) polar[j] = j / (float)rings * MathF.PI;
        RingStrip.Build(b, radius, segments, polar, centres);
        return b.ToMesh("Sphere");
    }
}

/// <summary>Rings of vertices at given polar angles around y, each ring lifted by its own centre height, joined by quads.</summary>
internal static class RingStrip
{
    public static void Build(MeshBuilder b, float radius, int segments, float[] polar, float[] centreY)
    {
        int stride = segments + 1;
        float length = centreY[0] - centreY[^1] + 2f * radius;
        for (int j = 0; j < polar.Length; j++)
        {
            float sp = MathF.Sin(polar[j]), cp = MathF.Cos(polar[j]);
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments, a = t * MathF.Tau;
                var n = new Vec3(sp * MathF.Cos(a), cp, sp * MathF.Sin(a));
                Vec3 p = n * radius + new Vec3(0f, centreY[j], 0f);
                float v = length > 0f ? (p.Y - (centreY[^1] - radius)) / length : 0f;
                int idx = b.Add(p, n, new Vector2(t, v));
                if (j > 0 && i > 0)
                {
                    int cur = idx, left = idx - 1, up = idx - stride, upLeft = idx - stride - 1;
                    b.Quad(upLeft, up, cur, left);
                }
            }
        }
    }
}
