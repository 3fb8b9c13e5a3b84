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
        switch (view)
        {
            case "close, looking at it":
                Assert.Equal(full, drawn);
                Assert.Equal(100.0, area, 1e-3);
                break;
            case "far, looking at it":
                // every cell still drawn once, the track with a quarter of its triangles or so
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
