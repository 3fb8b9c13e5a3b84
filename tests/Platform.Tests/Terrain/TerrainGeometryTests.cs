/*
 * Tests the geometry under the terrain: projecting points onto a route, sampling a height grid,
 * the hill ring mesh and periodic noise. Where a result can be had in a slower, plainer way, the
 * test computes it so and compares: ProjectByScan walks all segments to check RouteSpline.Project,
 * and HeightInTriangle searches the mesh to check HeightGrid.HeightAt. The remaining tests check
 * properties such as facing, shared vertices and wrapping.
 */
using System.Numerics;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Platform.Tests.Terrain;

public sealed class TerrainGeometryTests
{
    private static readonly RouteSpline Straight = new([new(0, 0, 0), new(0, 0, 100)]);
    // along +z, then a right angle to +x
    private static readonly RouteSpline Bend = new([new(0, 0, 0), new(0, 0, 50), new(50, 0, 50)]);

    [Theory]
    [InlineData(3, 40, 40, 3)]
    [InlineData(-2, 10, 10, -2)]
    [InlineData(4, -20, -20, 4)] // before the start the route runs on straight
    [InlineData(-1, 130, 130, -1)]
    public void Project_reports_distance_along_and_signed_side_to_the_right(float x, float z, float along, float side)
    {
        (float a, float s, _) = Straight.Project(x, z);
        Assert.Equal(along, a, 1);
        Assert.Equal(side, s, 1);
    }

    [Fact]
    public void Points_along_a_bend_project_back_to_their_distance_and_side()
    {
        // Keeps 5 units away from both ends of the route.
        for (float s = 5f; s < Bend.Length - 5f; s += 7f)
        {
            foreach (float side in new[] { -3f, 0f, 3f })
            {
                Vec3 p = Bend.PointAt(s) + Bend.RightAt(s) * side;
                (float along, float d, _) = Bend.Project(p.X, p.Z);
                // Precision 0 compares whole units, which leaves room for the curve being made of
                // short straight pieces.
                Assert.Equal(s, along, 0);
                Assert.Equal(side, d, 0);
            }
        }
        // The control points are 100 units apart along their two legs. The curve may cut or swing
        // round the corner, so only a range is asked for.
        Assert.InRange(Bend.Length, 90f, 105f);
    }

    // every segment in order, the nearest first one winning: what Project must answer exactly
    private static (float Along, float Side, float Height) ProjectByScan(Vec3[] points, float x, float z)
    {
        float best = float.MaxValue, along = 0f, side = 0f, height = 0f, run = 0f;
        int last = points.Length - 2;
        for (int i = 0; i <= last; i++)
        {
            Vec3 a = points[i], b = points[i + 1];
            float dx = b.X - a.X, dz = b.Z - a.Z;
            float len2 = dx * dx + dz * dz;
            float len = MathF.Sqrt(len2);
            // A doubled point makes a segment without length, which would divide by zero below.
            if (len2 >= 1e-12f)
            {
                float px = x - a.X, pz = z - a.Z;
                float tc = (px * dx + pz * dz) / len2;
                // Only the first segment may run on backwards and only the last one forwards. From
                // (0, 0) to (0, 10), point (3, -5) gives tc = -0.5, so along is -5 and side is 3.
                if (i > 0 && tc < 0f) tc = 0f;
                if (i < last && tc > 1f) tc = 1f;
                float ex = px - dx * tc, ez = pz - dz * tc;
                float sideNow = (px * dz - pz * dx) / len;
                // Beyond an open end the distance is measured to the extended line, elsewhere to
                // the nearest point of the segment.
                float d2 = (tc < 0f || tc > 1f) ? sideNow * sideNow : ex * ex + ez * ez;
                // The strict comparison lets the earlier segment win a tie.
                if (d2 < best)
                {
                    best = d2;
                    along = run + tc * len;
                    // Where tc was clamped to a corner, side is the full distance to that corner,
                    // with its sign taken from the segment's line.
                    side = (tc < 0f || tc > 1f) ? sideNow : MathF.Sign(sideNow) * MathF.Sqrt(d2);
                    // Height is clamped even where the route runs on, so it stays level past the
                    // ends and does not follow the last slope.
                    height = a.Y + (b.Y - a.Y) * Math.Clamp(tc, 0f, 1f);
                }
            }
            // Counts horizontal length only, so climbing does not add to the distance along the
            // route.
            run += new Vec3(dx, 0f, dz).Length();
        }
        return (along, side, height);
    }

    public static readonly TheoryData<string, Vec3[]> Routes = new()
    {
        { "short straight", [new(0, 0, 0), new(0, 0, 3)] },
        { "bend", [new(0, 0, 0), new(0, 0, 50), new(50, 0, 50)] },
        // a loop passes near itself, so far-apart stretches compete for the nearest point
        { "hairpin", [new(0, 0, 0), new(0, 2, 80), new(12, 4, 90), new(24, 2, 80), new(24, 0, 0)] },
        { "zigzag with a doubled point", [new(0, 0, 0), new(30, 1, 20), new(30, 1, 20), new(0, 0, 40), new(30, 3, 60), new(-10, 0, 120)] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Project_finds_the_same_nearest_segment_as_a_scan_of_every_segment(string name, Vec3[] control)
    {
        var route = new RouteSpline(control);
        Vec3[] points = route.Points;
        for (float z = -60f; z <= 180f; z += 1.7f)
        {
            for (float x = -70f; x <= 90f; x += 1.3f)
            {
                // The tuples are compared with ==, without tolerance. A change to the order of
                // float operations in Project can fail this even if the result is as good.
                Assert.True(ProjectByScan(points, x, z) == route.Project(x, z), $"{name} at ({x}, {z})");
            }
        }
    }

    [Fact]
    public void Route_height_follows_its_control_points()
    {
        var hill = new RouteSpline([new(0, 0, 0), new(0, 4, 50), new(0, 0, 100)]);
        Assert.Equal(4f, hill.Project(1, 50).Height, 1);
        Assert.Equal(0f, hill.Project(-1, 0).Height, 2);
        // Halfway up, the exact height depends on the curve's shape, so the range only rules out a
        // flat or already finished climb.
        Assert.InRange(hill.Project(0, 25).Height, 1f, 3.5f);
    }

    [Fact]
    public void Height_between_samples_is_the_height_of_the_drawn_triangle()
    {
        var grid = new HeightGrid(new Vector2(10, 8), 6, 5);
        var random = new Random(3);
        // Random heights make the four corners of a cell uneven, so splitting it along the other
        // diagonal would give different heights.
        for (int i = 0; i < grid.Heights.Length; i++) grid.Heights[i] = (float)random.NextDouble() * 4f;
        Mesh mesh = grid.ToMesh("t");
        int[] t = mesh.Triangles;
        for (int k = 0; k < 200; k++)
        {
            // The grid is centred on the origin, so x within 4.9 and z within 3.9 stay 0.1 inside
            // its border.
            float x = (float)random.NextDouble() * 9.8f - 4.9f, z = (float)random.NextDouble() * 7.8f - 3.9f;
            float? under = null;
            for (int i = 0; i < t.Length && under is null; i += 3) under = HeightInTriangle(mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]], x, z);
            Assert.NotNull(under);
            Assert.Equal(under!.Value, grid.HeightAt(x, z), 3);
        }
        foreach (Vec3 n in mesh.Normals) Assert.True(n.Y > 0f, "a height field faces up");
    }

    private static float? HeightInTriangle(Vec3 a, Vec3 b, Vec3 c, float x, float z)
    {
        // Computes the point's three corner weights as seen from above. They sum to 1, and none is
        // negative inside the triangle.
        float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / det;
        float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / det;
        float l3 = 1f - l1 - l2;
        // The small slack keeps a point on a shared edge from being missed by both triangles
        // through rounding.
        const float e = -1e-5f;
        return l1 >= e && l2 >= e && l3 >= e ? l1 * a.Y + l2 * b.Y + l3 * c.Y : null;
    }

    [Fact]
    public void A_window_of_the_grid_shares_the_full_mesh_vertices()
    {
        var grid = new HeightGrid(new Vector2(20, 20), 11, 11);
        grid.Fill((x, z) => 0.1f * x * z);
        Mesh full = grid.ToMesh("full"), part = grid.ToMesh("part", 1f, null, 2, 3, 5, 7);
        // The window's bounds are inclusive: 2 to 5 gives 4 vertices and 3 to 7 gives 5.
        Assert.Equal(4 * 5, part.VertexCount);
        var fullSet = full.Vertices.ToHashSet();
        Assert.All(part.Vertices, v => Assert.Contains(v, fullSet));
    }

    [Fact]
    public void Hill_ring_faces_its_centre_and_closes_on_itself()
    {
        Mesh ring = HillRingMesh.Create(300f, 40f, 100f, 48, 7, 6f, apron: 150f);
        int[] t = ring.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = ring.Vertices[t[i]], b = ring.Vertices[t[i + 1]], c = ring.Vertices[t[i + 2]];
            Vec3 face = Vec3.Cross(b - a, c - a);
            Vec3 mid = (a + b + c) / 3f;
            // The first term measures whether the face turns towards the vertical axis. Faces that
            // look upwards pass too.
            Assert.True(Vec3.Dot(face, new Vec3(-mid.X, 0f, -mid.Z)) >= 0f || face.Y > 0f, $"triangle {i / 3} faces away from the centre");
            // an eye inside the ring, below its ridge, sees the front of every triangle: none is drawn only to be culled
            Assert.True(Vec3.Dot(face, new Vec3(0f, 15f, 0f) - mid) > 0f, $"triangle {i / 3} at {mid} faces away from an eye in the ring");
        }
        float minR = ring.Vertices.Min(v => new Vector2(v.X, v.Z).Length());
        // The innermost vertices must sit at the apron's radius of 150, well inside the ring's
        // 300.
        Assert.Equal(150f, minR, 0);
        // first and last columns coincide, so the ridge (each column's last vertex) has no gap
        Assert.Equal(ring.Vertices[3].Y, ring.Vertices[^1].Y, 3);
        // The highest point has to reach at least half of the 40 asked for. The extra 0.01 allows
        // for rounding.
        Assert.InRange(ring.Vertices.Max(v => v.Y), 20f, 40.01f);
    }

    /// <summary>
    /// Shifting either coordinate by 4 must give the same value to four decimals. The step of 0.37
    /// tries many positions between whole numbers.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void Noise_with_a_period_wraps(int seed)
    {
        for (float y = 0f; y < 4f; y += 0.37f)
        {
            Assert.Equal(ValueNoise.Fractal(0f, y, seed, 4, 4), ValueNoise.Fractal(4f, y, seed, 4, 4), 4);
            Assert.Equal(ValueNoise.Fractal(y, 0.3f, seed, 3, 4), ValueNoise.Fractal(y, 4.3f, seed, 3, 4), 4);
        }
    }
}
