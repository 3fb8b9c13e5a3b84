using System.Numerics;
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Generation;

/// <summary>The terrain's drawn triangles: coarser only within the error bounds, and still one closed surface over the whole grid.</summary>
public sealed class TerrainDetailTests
{
    private const int Samples = 33;

    // heights and tints over a 32-cell square grid of 4 m cells; distance from the route grows with x in "rising"
    public static TheoryData<string, int, int> Grids() => new()
    {
        // name, fewest and most triangles expected
        { "tilted plane, far", 128, 128 },
        { "bumps at the route", 2048, 2048 },
        { "bumps, farther with x", 129, 2047 },
        { "flat with grainy tint, far", 2048, 2048 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Drawn_surface_is_closed_and_keeps_every_sample_within_its_bound(string name, int fewest, int most)
    {
        (HeightGrid grid, Rgba[] colors, Func<int, int, int, int, float> distance) = Fixture(name);
        int[] tris = TerrainDetail.Triangles(grid, colors, distance);

        Assert.InRange(tris.Length / 3, fewest, most);
        AssertClosedCover(grid, tris);
        for (int z = 0; z < Samples; z++)
        {
            for (int x = 0; x < Samples; x++)
            {
                float bound = Bound(distance, x, z) + 1e-4f;
                Vec3 p = grid.SamplePosition(x, z);
                Assert.InRange(DrawnHeight(grid, tris, p.X, p.Z) - p.Y, -bound, bound);
            }
        }
    }

    [Theory]
    [InlineData(4, true)] // WaterTest: gentle hills on 2.5 m cells, drawn coarser far out
    [InlineData(3, false)] // Ramp: a bumpy snowy valley, drawn in full
    public void Authored_level_draws_its_ground_closed_and_under_every_prop(int level, bool coarser)
    {
        using var h = new TestHarness(BotLevelTests.AssetsRoot(), typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", level);
        h.LoadScene("Main");
        h.Step(1, 1f / 60f);
        LevelTerrain terrain = All<LevelTerrain>().Single();
        HeightGrid grid = terrain.EnsureBuilt();
        Mesh drawn = terrain.GetComponent<MeshFilter>()!.SharedMesh!;
        Mesh collider = terrain.GetComponent<MeshCollider>()!.SharedMesh!;

        AssertClosedCover(grid, drawn.Triangles, terrain.Center);
        // the collider keeps two triangles per cell of its window
        int columns = collider.Vertices.Select(v => v.X).Distinct().Count(), rows = collider.Vertices.Select(v => v.Z).Distinct().Count();
        Assert.Equal(2 * (columns - 1) * (rows - 1), collider.Triangles.Length / 3);
        Assert.Equal(coarser, drawn.Triangles.Length < 2 * 3 * (grid.ResolutionX - 1) * (grid.ResolutionZ - 1));
        // a prop stands where the scatter put it: the drawn ground under it is within the bound at its distance from the route
        foreach (PropScatter scatter in All<PropScatter>())
        {
            foreach (Transform prop in scatter.Transform.Children)
            {
                Vec3 p = prop.Position;
                // where the truck can drive (over the collider) the drawn ground is the collider's
                Bounds drive = collider.Bounds;
                bool over = p.X >= drive.Min.X && p.X <= drive.Max.X && p.Z >= drive.Min.Z && p.Z <= drive.Max.Z;
                float off = MathF.Abs(terrain.Spline.Project(p.X, p.Z).Side);
                float bound = (over ? 0f : TerrainDetail.Tolerance(off)) + 1e-3f;
                float under = DrawnHeight(grid, drawn.Triangles, p.X - terrain.Center.X, p.Z - terrain.Center.Y);
                Assert.InRange(under - terrain.HeightAt(p.X, p.Z), -bound, bound);
            }
        }
    }

    // a sample on blocks' edges is held to the tightest bound of the blocks it belongs to
    private static float Bound(Func<int, int, int, int, float> distance, int x, int z)
    {
        const int b = TerrainDetail.Block;
        int last = (Samples - 1) / b - 1;
        float bound = float.MaxValue;
        for (int i = Math.Max(0, (x - 1) / b); i <= Math.Min(last, x / b); i++)
            for (int j = Math.Max(0, (z - 1) / b); j <= Math.Min(last, z / b); j++)
                bound = MathF.Min(bound, TerrainDetail.Tolerance(distance(i * b, j * b, i * b + b, j * b + b)));
        return bound;
    }

    private static (HeightGrid, Rgba[], Func<int, int, int, int, float>) Fixture(string name)
    {
        var grid = new HeightGrid(new Vector2(128f, 128f), Samples, Samples);
        var colors = new Rgba[Samples * Samples];
        Array.Fill(colors, new Rgba(0.5f, 0.6f, 0.4f));
        Func<int, int, int, int, float> far = (_, _, _, _) => 400f, atRoute = (_, _, _, _) => 0f;
        Func<int, int, int, int, float> rising = (x0, _, _, _) => x0 * 8f;
        Func<float, float, float> bumps = (x, z) => 0.5f * MathF.Sin(x * 0.6f) * MathF.Cos(z * 0.7f);
        switch (name)
        {
            case "tilted plane, far":
                grid.Fill((x, z) => 0.3f * x - 0.1f * z);
                return (grid, colors, far);
            case "bumps at the route":
                grid.Fill(bumps);
                return (grid, colors, atRoute);
            case "bumps, farther with x":
                grid.Fill(bumps);
                return (grid, colors, rising);
            default:
                for (int i = 0; i < colors.Length; i++) colors[i] = i % 2 == 0 ? new Rgba(0.45f, 0.55f, 0.35f) : new Rgba(0.55f, 0.65f, 0.45f);
                return (grid, colors, far);
        }
    }

    // every cell's area is drawn once, facing up like the full grid, and every inner edge joins exactly two triangles
    private static void AssertClosedCover(HeightGrid grid, int[] tris, Vector2 offset = default)
    {
        Assert.Equal(0, tris.Length % 3);
        double area = 0;
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vec3 a = Sample(grid, tris[t]), b = Sample(grid, tris[t + 1]), c = Sample(grid, tris[t + 2]);
            float cross = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            // the full grid's (i00, i01, i11) turns this way
            Assert.True(cross < 0f, $"triangle {t / 3} faces down or is degenerate");
            area -= cross * 0.5;
            for (int k = 0; k < 3; k++) Assert.True(edges.Add((tris[t + k], tris[t + (k + 1) % 3])), $"edge {tris[t + k]}-{tris[t + (k + 1) % 3]} drawn twice the same way");
        }
        Assert.Equal(grid.Size.X * (double)grid.Size.Y, area, 0.01);
        foreach ((int from, int to) in edges)
        {
            if (OnBorder(grid, from) && OnBorder(grid, to) && SameBorder(grid, from, to)) continue;
            Assert.True(edges.Contains((to, from)), $"edge {from}-{to} at {Sample(grid, from) + new Vec3(offset.X, 0, offset.Y)} has a crack or T-junction beside it");
        }
    }

    private static Vec3 Sample(HeightGrid grid, int index) => grid.SamplePosition(index % grid.ResolutionX, index / grid.ResolutionX);

    private static bool OnBorder(HeightGrid grid, int i)
    {
        int x = i % grid.ResolutionX, z = i / grid.ResolutionX;
        return x == 0 || z == 0 || x == grid.ResolutionX - 1 || z == grid.ResolutionZ - 1;
    }

    private static bool SameBorder(HeightGrid grid, int a, int b)
    {
        int ax = a % grid.ResolutionX, az = a / grid.ResolutionX, bx = b % grid.ResolutionX, bz = b / grid.ResolutionX;
        return (ax == bx && (ax == 0 || ax == grid.ResolutionX - 1)) || (az == bz && (az == 0 || az == grid.ResolutionZ - 1));
    }

    // the drawn surface's height at a ground point of the grid's own space
    private static float DrawnHeight(HeightGrid grid, int[] tris, float x, float z)
    {
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vec3 a = Sample(grid, tris[t]), b = Sample(grid, tris[t + 1]), c = Sample(grid, tris[t + 2]);
            float det = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            float u = ((x - a.X) * (c.Z - a.Z) - (z - a.Z) * (c.X - a.X)) / det;
            float v = ((b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X)) / det;
            if (u < -1e-4f || v < -1e-4f || u + v > 1f + 1e-4f) continue;
            return a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
        }
        throw new Xunit.Sdk.XunitException($"no drawn triangle over ({x}, {z})");
    }

    private static IEnumerable<T> All<T>() where T : Component
    {
        foreach (GameObject root in Engine.Current.Scenes.AllRoots())
            foreach (T c in root.GetComponentsInChildren<T>()) yield return c;
    }
}
