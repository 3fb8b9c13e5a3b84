using System.Numerics;
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Terrain.Mud;

/// <summary>A patch's ground seen from the camera: unseen tiles are not drawn, far tracks take coarser cells, the rest stays whole.</summary>
public sealed class PressedTilesSightTests
{
    // the usual patch: 10 m square, 100 cells a side, a track pressed along its middle
    private static (Mesh, PressedTiles) Patch()
    {
        Mesh mesh = PlaneGridMesh.Create(new Vector2(10f, 10f), 101, 101);
        PressedTiles tiles = PressedTiles.TryCreate(mesh, new Vector2(10f, 10f), new Vector2(0.18f, 0.3f), 256)!;
        for (float v = 0.05f; v < 0.95f; v += 0.02f) tiles.Press(new Vector2(0.5f, v));
        return (mesh, tiles);
    }

    // camera height and distance back from the patch's near edge (z = -5), looking along +z or back along -z
    public static TheoryData<string, float, float, bool> Views() => new()
    {
        { "close, looking at it", 3f, 6f, true },
        { "far, looking at it", 3f, 60f, true },
        { "over it, looking away", 3f, -6f, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Seen_tiles_are_drawn_whole_far_ones_coarser_and_unseen_ones_not_at_all(string view, float height, float back, bool facing)
    {
        (Mesh mesh, PressedTiles tiles) = Patch();
        int full = tiles.DrawnTriangles;
        int vertices = mesh.VerticesVersion;
        Vec3 eye = new(0f, height, -5f - back);
        Quaternion look = facing ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
        ViewVolume volume = ViewVolume.Of(eye, look, 60f, 16f / 9f, 0.1f, 1000f);

        tiles.Sight(volume, eye, 360f / MathF.Tan(MathF.PI / 6f), Matrix4x4.Identity);

        int drawn = tiles.DrawnTriangles;
        double area = DrawnArea(mesh);
        bool trackWhole = TrackDrawnWithOwnTriangles(mesh);
        switch (view)
        {
            case "close, looking at it":
                // the track keeps its own triangles; only the border's fade, 6-16 m off, may take coarser cells
                Assert.True(trackWhole, "the track near the camera is drawn coarser");
                Assert.InRange(drawn, full * 3 / 4, full);
                Assert.Equal(100.0, area, 1e-3);
                break;
            case "far, looking at it":
                // every cell still drawn once, the track with coarser cells
                Assert.False(trackWhole, "the track 60 m off is drawn with all its triangles");
                Assert.InRange(drawn, 1, full * 2 / 3);
                Assert.Equal(100.0, area, 1e-3);
                break;
            default:
                // a strip at the near edge reaches under the camera's view, the rest is behind it
                Assert.InRange(drawn, 0, full / 3);
                break;
        }
        // only the drawn list goes up again, never the vertices
        Assert.Equal(vertices, mesh.VerticesVersion);
    }

    // the mesh's own two triangles of every cell along the track's middle are in the drawn list
    private static bool TrackDrawnWithOwnTriangles(Mesh mesh)
    {
        var drawn = new HashSet<(int, int, int)>();
        for (int t = 0; t < mesh.DrawnIndexCount; t += 3) drawn.Add(Sorted(mesh.DrawnIndices![t], mesh.DrawnIndices[t + 1], mesh.DrawnIndices[t + 2]));
        int[] own = mesh.Triangles;
        for (int t = 0; t < own.Length; t += 3)
        {
            int x = own[t] % 101, z = own[t] / 101;
            if (x < 49 || x > 50 || z < 10 || z > 90) continue;
            if (!drawn.Contains(Sorted(own[t], own[t + 1], own[t + 2]))) return false;
        }
        return true;
    }

    private static (int, int, int) Sorted(int a, int b, int c)
    {
        int lo = Math.Min(a, Math.Min(b, c)), hi = Math.Max(a, Math.Max(b, c));
        return (lo, a + b + c - lo - hi, hi);
    }

    private static double DrawnArea(Mesh mesh)
    {
        int[] drawn = mesh.DrawnIndices!;
        Vec3[] v = mesh.Vertices;
        double area = 0;
        for (int t = 0; t < mesh.DrawnIndexCount; t += 3)
        {
            Vec3 a = v[drawn[t]], b = v[drawn[t + 1]], c = v[drawn[t + 2]];
            area += MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X)) * 0.5;
        }
        return area;
    }
}
