/*
 * Probes LevelTerrain.Height at chosen ground points and compares the results with heights worked
 * out by hand. Flat gives a terrain without hills and Shape a feature with fixed extents, so a
 * height other than zero comes from the shape under test; single tests then change hills, rise or
 * size on their own terrain. The last test covers the route fallback instead of heights.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Game.Tests.Terrain.Generation;

/// <summary>The terrain's height function on a straight route along +z with no hills, one shape at a time.</summary>
public sealed class LevelTerrainShapeTests
{
    /// <summary>
    /// The route runs straight along z from x = 0, so x is the sideways offset and z the distance
    /// along the road.
    /// </summary>
    private static readonly RouteSpline Route = new([new(0, 0, 0), new(0, 0, 200)]);

    private static LevelTerrain Flat(params TerrainShape[] shapes) => new()
    {
        HillHeight = 0f,
        RoadHalfWidth = 4f,
        Shoulder = 6f,
        Size = new System.Numerics.Vector2(1000, 1000),
        Center = new System.Numerics.Vector2(0, 100),
        Shapes = [.. shapes],
    };

    /// <summary>
    /// The shape covers 50 to 150 with a 10 m fade. A probe at z = 100 is 50 m from both ends,
    /// while those at 20 and 180 lie 30 m outside, beyond the fade.
    /// </summary>
    private static TerrainShape Shape(TerrainShapeKind kind, float height, int side = 1) => new()
    {
        Kind = kind,
        From = 50,
        To = 150,
        Fade = 10,
        Width = 20,
        Height = height,
        Side = side,
    };

    // (x, z) probes: road centre inside the shape, 30 m to the right and left inside it, road centre before it
    [Theory]
    [InlineData(TerrainShapeKind.Valley, 6f, 1, 0f, 6f, 6f, 0f)]
    [InlineData(TerrainShapeKind.Bank, 5f, 1, 0f, 5f, 0f, 0f)]
    [InlineData(TerrainShapeKind.Bank, -3f, -1, 0f, 0f, -3f, 0f)]
    [InlineData(TerrainShapeKind.RampBed, 2f, 1, 2f, 0f, 0f, 0f)]
    [InlineData(TerrainShapeKind.PoolBasin, 1.5f, 1, -1.5f, 0f, 0f, 0f)]
    public void Shape_changes_the_ground_where_it_lies_and_nowhere_else(TerrainShapeKind kind, float height, int side, float road, float right, float left, float before)
    {
        // The rows also fix the signs: side 1 raises the bank at x = 30 and side -1 acts at x =
        // -30, while a pool basin of height 1.5 lowers the road to -1.5.
        LevelTerrain t = Flat(Shape(kind, height, side));
        Assert.Equal(road, t.Height(Route, 0f, 100f), 2);
        Assert.Equal(right, t.Height(Route, 30f, 100f), 2);
        Assert.Equal(left, t.Height(Route, -30f, 100f), 2);
        Assert.Equal(before, t.Height(Route, 0f, 20f), 2);
        Assert.Equal(before, t.Height(Route, 0f, 180f), 2);
    }

    [Fact]
    public void Road_bed_is_level_across_its_width_while_hills_rise_beside_it()
    {
        LevelTerrain t = Flat();
        t.HillHeight = 8f;
        t.Rise = 10f;
        var route = new RouteSpline([new(0, 0, 0), new(0, 2, 100), new(0, 2, 200)]);
        for (float z = 10f; z < 190f; z += 13f)
        {
            float centre = t.Height(route, 0f, z);
            Assert.Equal(route.Project(0f, z).Height, centre, 3);
            // 3.9 m is just inside the 4 m half width, so the bed is tested almost to its edge.
            Assert.Equal(centre, t.Height(route, 3.9f, z), 3);
            Assert.Equal(centre, t.Height(route, -3.9f, z), 3);
        }
        // beside the road the rise lifts the ground on average
        float sum = 0f;
        // z runs from 10 to 185 in steps of 5, which is 36 rows with two samples each, hence the
        // 72 below. Change the loop and the divisor has to change too.
        for (float z = 10f; z < 190f; z += 5f) sum += t.Height(route, 80f, z) + t.Height(route, -80f, z);
        Assert.True(sum / 72f > 4f, $"mean height 80 m out is {sum / 72f}");
    }

    [Fact]
    public void Border_settles_to_level_ground()
    {
        LevelTerrain t = Flat(Shape(TerrainShapeKind.Valley, 10f));
        // A width of 160 around x = 0 puts the borders at x = -80 and 80. The shape is stretched
        // past both ends of the terrain so that its own fade cannot cause the drop to zero.
        t.Size = new System.Numerics.Vector2(160, 200);
        t.Shapes[0].From = -100;
        t.Shapes[0].To = 300;
        Assert.Equal(10f, t.Height(Route, 40f, 100f), 2);
        Assert.Equal(0f, t.Height(Route, 80f, 100f), 3);
        Assert.Equal(0f, t.Height(Route, -80f, 100f), 3);
    }

    /// <summary>
    /// One point, or the same point twice, gives a route of no length.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_route_without_two_points_apart_is_reported_and_a_straight_one_stands_in(int points)
    {
        using var h = new Platform.Testing.TestHarness();
        var t = new LevelTerrain { Route = [.. Enumerable.Repeat(new Vec3(3, 0, 3), points)] };
        Assert.Equal(100f, t.Spline.Length, 1);
        Assert.Single(h.Logs.Messages(Platform.Services.LogLevel.Error));
    }
}
