using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>
/// A ring of hills around the origin, seen from inside: a foot just below the ground at the
/// radius and a ridge of seeded varying height. Nothing lies beyond the ridge: a back slope there
/// would face away from every eye inside the ring and below the ridge, and lie behind the ridge.
/// </summary>
public static class HillRingMesh
{
    /// <summary>A ring of hills.</summary>
    /// <param name="radius">Distance of the inner foot from the origin, metres.</param>
    /// <param name="height">Highest ridge height, metres.</param>
    /// <param name="width">Distance from the inner foot to the outer edge of the hills, metres; the ridge stands at 0.6 of it.</param>
    /// <param name="segments">Vertices around the ring.</param>
    /// <param name="seed">Seed of the ridge's height variation.</param>
    /// <param name="bumps">Hills around the ring (noise cells of the ridge).</param>
    /// <param name="apron">Extra flat band inside the foot, metres; 0 for none.</param>
    public static Mesh Create(float radius, float height, float width, int segments, int seed, float bumps, float apron = 0f)
    {
        // rows from the inner foot outwards: (radius offset, share of the ridge height)
        ReadOnlySpan<(float Out, float Up)> hills = [(0f, -0.05f), (0.35f, 0.55f), (0.6f, 1f)];
        ReadOnlySpan<(float Out, float Up)> withApron = [(-apron / width, -0.05f), (0f, -0.05f), (0.35f, 0.55f), (0.6f, 1f)];
        ReadOnlySpan<(float Out, float Up)> profile = apron > 0f ? withApron : hills;
        int rows = profile.Length;
        var v = new Vec3[(segments + 1) * rows];
        var uv = new Vector2[v.Length];
        // shading baked into vertex colours (lit from above, darker in the folds), so an unlit material reads as hills
        var colors = new Core.Rgba[v.Length];
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments;
            float angle = a * MathF.Tau;
            // noise around the ring wraps with it, so the seam does not show
            float ridge = 0.35f + 0.65f * ValueNoise.Fractal(a * bumps, 0.5f, seed, 3, (int)MathF.Max(1f, bumps));
            float dx = MathF.Sin(angle), dz = MathF.Cos(angle);
            for (int r = 0; r < rows; r++)
            {
                float rr = radius + profile[r].Out * width;
                float y = profile[r].Up < 0f ? -0.3f : profile[r].Up * height * ridge;
                v[s * rows + r] = new Vec3(dx * rr, y, dz * rr);
                uv[s * rows + r] = new Vector2(a * segments * 0.25f, r / (float)(rows - 1));
                float shade = 0.78f + 0.22f * Math.Clamp(profile[r].Up, 0f, 1f) * ridge + 0.08f * (ValueNoise.Sample(a * bumps * 4f, r, seed + 3) - 0.5f);
                colors[s * rows + r] = new Core.Rgba(shade, shade, shade);
            }
        }
        var tris = new List<int>(segments * (rows - 1) * 6);
        for (int s = 0; s < segments; s++)
        {
            for (int r = 0; r + 1 < rows; r++)
            {
                int i0 = s * rows + r, i1 = i0 + 1, j0 = i0 + rows, j1 = j0 + 1;
                // faces the centre: clockwise seen from inside
                tris.AddRange([i0, i1, j1, i0, j1, j0]);
            }
        }
        var mesh = new Mesh("hillring") { Vertices = v, Uv = uv, Colors = colors, Triangles = [.. tris] };
        FaceInwards(mesh);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    // keeps the winding whatever the profile: the first face must point at the centre
    private static void FaceInwards(Mesh mesh)
    {
        int[] t = mesh.Triangles;
        Vec3 a = mesh.Vertices[t[0]], b = mesh.Vertices[t[1]], c = mesh.Vertices[t[2]];
        Vec3 face = Vec3.Cross(b - a, c - a);
        Vec3 toCentre = -new Vec3(a.X, 0f, a.Z);
        if (Vec3.Dot(face, toCentre) >= 0f) return;
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        mesh.Triangles = t;
    }
}
