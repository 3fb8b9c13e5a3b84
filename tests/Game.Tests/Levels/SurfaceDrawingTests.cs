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
        // the tiles behind the camera are left out; seen from where it stands, with all of them in view, every track is whole
        brush.GetComponent<MudPatch>()!.Sight(default, Camera.Main!.Transform.Position, 623f);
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
    public void Waves_the_camera_sees_in_the_WaterTest_pool_are_drawn_as_the_surface_mesh_shows_them()
    {
        using LevelPlay play = LevelPlay.Start("WaterTest", 60f);
        play.Step();
        SpindraSurface pool = play.Find<SpindraSurface>("Pool");
        Mesh surface = pool.SurfaceMesh!;
        int full = surface.Triangles.Length / 3;
        // a headless run has no renderer; hand the mesh its heights as a drawn frame would
        pool.UpdateMesh();
        Assert.True(surface.DrawnIndexCount / 3 < full / 3, $"still water draws {surface.DrawnIndexCount / 3} of {full} triangles");

        int frame = 0, checkedWaves = 0, unseenWaves = 0, between = 0, columns = pool.ResolutionX;
        long drawnWhileWaves = 0, fullWhileWaves = 0;
        play.DriveToFinish(60f, () =>
        {
            if (++frame % 15 != 0 || !pool.IsAwake) return;
            pool.UpdateMesh();
            HashSet<(int, int, int)> drawn = Triangles(surface.DrawnIndices!, surface.DrawnIndexCount);
            (float Height, float Angle)[] off = Deviations(surface, columns, 3f);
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
                // drawn coarser: the surface there still shows the sample's height and shading
                Assert.True(off[v].Height <= 6e-4f && off[v].Angle <= 0.003f, $"wave sample {v} ({surface.Vertices[v]}) drawn {off[v].Height * 1000f:F2} mm and {off[v].Angle:F4} rad off");
                if (off[v].Height > 0f || off[v].Angle > 0f) between++;
            }
            drawnWhileWaves += surface.DrawnIndexCount / 3;
            fullWhileWaves += full;
        });
        Assert.True(checkedWaves > 1000, $"{checkedWaves} wave samples seen");
        // the pool behind the truck is not drawn while its waves still run, smooth waves are drawn coarser
        Assert.True(unseenWaves > 1000, $"{unseenWaves} wave samples out of sight left out");
        Assert.True(between > 1000, $"{between} wave samples seen between the corners of coarser triangles");
        Assert.True(drawnWhileWaves < fullWhileWaves / 2, $"{drawnWhileWaves} of {fullWhileWaves} triangles drawn while waves ran");
    }

    // per vertex: how far the drawn triangles put the surface from the vertex's own height and shaded normal
    // (tilt boosted as the water shader does); infinite where no drawn triangle covers it
    private static (float Height, float Angle)[] Deviations(Mesh mesh, int columns, float boost)
    {
        var off = new (float, float)[mesh.VertexCount];
        Array.Fill(off, (float.PositiveInfinity, float.PositiveInfinity));
        Vec3[] v = mesh.Vertices, n = mesh.Normals;
        int[] d = mesh.DrawnIndices!;
        for (int t = 0; t + 2 < mesh.DrawnIndexCount; t += 3)
        {
            int a = d[t], b = d[t + 1], c = d[t + 2];
            (int x, int z) pa = (a % columns, a / columns), pb = (b % columns, b / columns), pc = (c % columns, c / columns);
            float area = (pb.x - pa.x) * (pc.z - pa.z) - (pb.z - pa.z) * (pc.x - pa.x);
            if (area == 0f) continue;
            for (int z = Math.Min(pa.z, Math.Min(pb.z, pc.z)); z <= Math.Max(pa.z, Math.Max(pb.z, pc.z)); z++)
            {
                for (int x = Math.Min(pa.x, Math.Min(pb.x, pc.x)); x <= Math.Max(pa.x, Math.Max(pb.x, pc.x)); x++)
                {
                    float wa = ((pb.x - x) * (pc.z - z) - (pb.z - z) * (pc.x - x)) / area;
                    float wb = ((pc.x - x) * (pa.z - z) - (pc.z - z) * (pa.x - x)) / area;
                    float wc = 1f - wa - wb;
                    if (wa < -1e-6f || wb < -1e-6f || wc < -1e-6f) continue;
                    int f = x + z * columns;
                    float height = MathF.Abs(wa * v[a].Y + wb * v[b].Y + wc * v[c].Y - v[f].Y);
                    Vec3 shaded = wa * Boost(n[a]) + wb * Boost(n[b]) + wc * Boost(n[c]);
                    float angle = MathF.Acos(Math.Clamp(Vec3.Dot(Vec3.Normalize(shaded), Vec3.Normalize(Boost(n[f]))), -1f, 1f));
                    off[f] = (MathF.Min(off[f].Item1, height), MathF.Min(off[f].Item2, angle));
                }
            }
        }
        return off;

        Vec3 Boost(Vec3 q) => new(q.X * boost, q.Y, q.Z * boost);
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
