using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>A capsule along y centred on the origin; height is the full length, caps included.</summary>
public static class CapsuleMesh
{
    /// <summary>A capsule of the radius and full height in metres.</summary>
    /// <param name="radius">Radius in metres.</param>
    /// <param name="height">Full length in metres, caps included; below twice the radius it is a sphere.</param>
    /// <param name="segments">Vertices around, at least 3.</param>
    /// <param name="ringsPerCap">Rings of each half-sphere cap, at least 1.</param>
    public static Mesh Create(float radius, float height, int segments = 24, int ringsPerCap = 8)
    {
        if (segments < 3 || ringsPerCap < 1) throw new ArgumentOutOfRangeException(nameof(segments), "A capsule needs at least 3 segments and 1 ring per cap.");
        float half = MathF.Max(0f, height * 0.5f - radius);
        int n = 2 * (ringsPerCap + 1);
        var polar = new float[n];
        var centres = new float[n];
        for (int j = 0; j <= ringsPerCap; j++)
        {
            polar[j] = j / (float)ringsPerCap * MathF.PI * 0.5f;
            centres[j] = half;
            polar[ringsPerCap + 1 + j] = MathF.PI * 0.5f + j / (float)ringsPerCap * MathF.PI * 0.5f;
            centres[ringsPerCap + 1 + j] = -half;
        }
        var b = new MeshBuilder();
        RingStrip.Build(b, radius, segments, polar, centres);
        return b.ToMesh("Capsule");
    }
}
