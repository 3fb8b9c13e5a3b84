using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Tests.Terrain.Mud;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>
/// Mud and water draw their flat parts with fewer triangles; wherever tracks or waves stand the
/// mesh's own triangles are drawn, so the surfaces look as before.
/// </summary>
[Trait("Category", "Level")]
public sealed class SurfaceDrawingTests
{
    // the ground shader reads the height map this many texels either side for the rim
    private const int RimTexels = 6;

    [Fact]
    public void Tracks_and_their_rims_in_Bank_mud_are_drawn_with_the_ground_mesh_own_triangles()
    {
        using LevelPlay play = LevelPlay.Start("Bank", 60f);
        var brush = play.Find<DirtControllerBrush>("MudPatch");
        CustomRenderTexture map = brush.MDirtHeightMap!;
        var replay = new HeightMapReplay(map.Width);
        float beyond = brush.Transform.Position.Z + 10.6f;
        Assert.True(play.PlayUntil(() => play.Truck is { } t && t.Transform.Position.Z > beyond, 20f, () => replay.RunPending(map)), "the truck did not get through the mud");

        Mesh ground = brush.Transform.Find("Ground")!.GetComponent<MeshFilter>()!.SharedMesh!;
        HashSet<(int, int, int)> drawn = Triangles(ground.DrawnIndices!, ground.DrawnIndexCount);
        int n = map.Width, lifted = 0;
        for (int v = 0; v < ground.VertexCount; v++)
        {
            if (!Lifted(replay.Pressed, n, ground.Uv[v])) continue;
            lifted++;
            AssertDrawnAround(ground, drawn, v);
        }
        Assert.True(lifted > 100, $"{lifted} ground vertices moved by the tracks");
        Assert.True(drawn.Count < ground.Triangles.Length / 3 * 3 / 4, $"{drawn.Count} of {ground.Triangles.Length / 3} triangles drawn");
    }

    [Fact]
    public void Waves_in_the_WaterTest_pool_are_drawn_with_the_surface_mesh_own_triangles_where_the_camera_sees_them()
    {
        using LevelPlay play = LevelPlay.Start("WaterTest", 60f);
        play.Step();
        SpindraSurface pool = play.Find<SpindraSurface>("Pool");
        Mesh surface = pool.SurfaceMesh!;
        int full = surface.Triangles.Length / 3;
        // a headless run has no renderer; hand the mesh its heights as a drawn frame would
        pool.UpdateMesh();
        Assert.True(surface.DrawnIndexCount / 3 < full / 3, $"still water draws {surface.DrawnIndexCount / 3} of {full} triangles");

        int frame = 0, checkedWaves = 0, unseenWaves = 0, columns = pool.ResolutionX;
        play.DriveToFinish(60f, () =>
        {
            if (++frame % 15 != 0 || !pool.IsAwake) return;
            pool.UpdateMesh();
            HashSet<(int, int, int)> drawn = Triangles(surface.DrawnIndices!, surface.DrawnIndexCount);
            Camera camera = Camera.Main!;
            for (int v = 0; v < surface.VertexCount; v++)
            {
                if (MathF.Abs(surface.Vertices[v].Y) <= 1e-4f && surface.Normals[v].Y > 0.99999f) continue;
                if (!OnScreen(camera, pool.Transform.TransformPoint(surface.Vertices[v])))
                {
                    // the first of the two triangles of the cell the sample starts
                    bool inner = v % columns < columns - 1 && v + columns < surface.VertexCount;
                    if (inner && !drawn.Contains(Key(v, v + columns + 1, v + 1))) unseenWaves++;
                    continue;
                }
                checkedWaves++;
                AssertDrawnAround(surface, drawn, v);
            }
        });
        Assert.True(checkedWaves > 1000, $"{checkedWaves} wave samples seen");
        // the pool behind the truck is not drawn while its waves still run
        Assert.True(unseenWaves > 1000, $"{unseenWaves} wave samples out of sight left out");
    }

    // the camera's picture at the 16:9 the headless UI assumes
    private static bool OnScreen(Camera camera, Vec3 world)
    {
        Vec3 p = camera.Transform.InverseTransformPoint(world);
        float tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f), tanX = tanY * 16f / 9f;
        return p.Z >= camera.NearClip && p.Z <= camera.FarClip && MathF.Abs(p.X) <= p.Z * tanX && MathF.Abs(p.Y) <= p.Z * tanY;
    }

    // whether the ground's vertex stage moves the vertex at uv: any texel its samples blend is pressed
    private static bool Lifted(float[] pressed, int n, System.Numerics.Vector2 uv)
    {
        ReadOnlySpan<(int, int)> offsets = [(0, 0), (RimTexels, 0), (-RimTexels, 0), (0, RimTexels), (0, -RimTexels)];
        foreach ((int dx, int dy) in offsets)
        {
            int x = (int)MathF.Floor(uv.X * n - 0.5f) + dx, y = (int)MathF.Floor(uv.Y * n - 0.5f) + dy;
            for (int j = 0; j <= 1; j++)
                for (int i = 0; i <= 1; i++)
                    if (pressed[Math.Clamp(y + j, 0, n - 1) * n + Math.Clamp(x + i, 0, n - 1)] > 0f) return true;
        }
        return false;
    }

    private static void AssertDrawnAround(Mesh mesh, HashSet<(int, int, int)> drawn, int vertex)
    {
        int[] tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            if (tris[t] != vertex && tris[t + 1] != vertex && tris[t + 2] != vertex) continue;
            Assert.True(drawn.Contains(Key(tris[t], tris[t + 1], tris[t + 2])), $"triangle {t / 3} at vertex {vertex} ({mesh.Vertices[vertex]}) is not drawn");
        }
    }

    private static HashSet<(int, int, int)> Triangles(int[] indices, int count)
    {
        var set = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < count; t += 3) set.Add(Key(indices[t], indices[t + 1], indices[t + 2]));
        return set;
    }

    // the same triangle from its smallest vertex on, keeping the winding
    private static (int, int, int) Key(int a, int b, int c) =>
        a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
}
