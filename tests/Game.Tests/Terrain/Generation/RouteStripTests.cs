using System.Numerics;
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Generation;

/// <summary>A road strip lies on the ground it follows wherever it runs, leaves its gaps open, and draws a straight stretch with few rows.</summary>
public sealed class RouteStripTests
{
    [Fact]
    public void Strip_lies_on_its_ground_everywhere_leaves_gaps_open_and_thins_straight_stretches()
    {
        using var h = new TestHarness(Acceptance.ShippedAssets.Root, typeof(LevelTerrain).Assembly);
        var go = new GameObject("terrain");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        LevelTerrain terrain = go.AddComponent<LevelTerrain>();
        // straight and level, then a climb, then a bend over hills
        terrain.Route = [new(0, 0, 0), new(0, 0, 60), new(0, 3, 100), new(30, 3, 150)];
        terrain.Size = new Vector2(160, 220);
        terrain.Center = new Vector2(10, 70);
        terrain.HillHeight = 4f;
        go.SetActive(true);
        var stripObject = new GameObject("road");
        RouteStrip strip = stripObject.AddComponent<RouteStrip>();
        strip.Width = 8f;
        strip.Gaps = [new Vector2(20.5f, 30.5f)];

        Mesh mesh = strip.Build(terrain);
        RouteSpline route = terrain.Spline;
        int[] tris = mesh.Triangles;
        Vec3[] v = mesh.Vertices;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vec3 face = Vec3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            Assert.True(face.Y > 0f, $"triangle {t / 3} faces down or is degenerate");
        }
        // every point the full strip had (each metre, five across) is on the drawn strip, within a millimetre
        for (float s = 0f; s <= route.Length; s += 1f)
        {
            bool inGap = s > 20.5f && s < 30.5f;
            for (int k = 0; k <= 4; k++)
            {
                Vec3 p = route.PointAt(s) + route.RightAt(s) * ((k / 4f - 0.5f) * strip.Width * 0.999f);
                float? drawn = DrawnHeight(v, tris, p.X, p.Z);
                if (inGap)
                {
                    if (s > 21.5f && s < 29.5f) Assert.Null(drawn);
                    continue;
                }
                Assert.True(drawn is not null, $"no strip at {s:F0} m, column {k}");
                Assert.InRange(drawn!.Value - (terrain.HeightAt(p.X, p.Z) + strip.Lift), -0.002f, 0.002f);
            }
        }
        // the straight, level first 20 m need no rows between their ends but a few where the route starts to climb
        int rowsInside = v.Where(p => p.Z > 0.5f && p.Z < 19.5f).Select(p => MathF.Round(p.Z, 2)).Distinct().Count();
        Assert.InRange(rowsInside, 0, 3);
        int fullTriangles = ((int)route.Length - 10) * 4 * 2;
        Assert.InRange(tris.Length / 3, 1, fullTriangles - 1);
    }

    private static float? DrawnHeight(Vec3[] v, int[] tris, float x, float z)
    {
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vec3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            float det = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            if (MathF.Abs(det) < 1e-9f) continue;
            float u = ((x - a.X) * (c.Z - a.Z) - (z - a.Z) * (c.X - a.X)) / det;
            float w = ((b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X)) / det;
            if (u < -1e-4f || w < -1e-4f || u + w > 1f + 1e-4f) continue;
            return a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y);
        }
        return null;
    }
}
