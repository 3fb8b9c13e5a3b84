using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Merges static mesh renderers that share a material (and layer and shadow flags) into
/// world-space meshes, so each such group costs one draw call. The merge is redone only when
/// the set of static renderers, their poses, meshes or materials change. A big mesh (the ground)
/// is not merged but cut into tiles of its own, which the frustum culls one by one.
/// </summary>
internal sealed class StaticBatcher(MeshScratch scratch) : IDisposable
{
    /// <summary>A static sub-mesh of at least this many triangles is drawn as ground tiles.</summary>
    internal const int TileFromTriangles = 8192;

    /// <summary>Tiles along the longer side of the ground's extent.</summary>
    internal const int TilesAcross = 4;

    /// <summary>A merged mesh or a ground tile; a tile is ordered by its whole ground's sphere (local space).</summary>
    private sealed record Batch(GpuMesh Mesh, Material Material, int Layer, bool Cast, bool Receive, Vec3? OrderCenter = null, float OrderRadius = 0f);

    private readonly List<Batch> _batches = [];
    private int _statics = -1;
    private long _signature;

    public int BatchCount => _batches.Count;

    public void Update(RenderWorld world, SceneRenderer renderer)
    {
        IReadOnlyList<Renderer> list = world.Renderers;
        (long signature, int statics) = StaticSet(list);
        if (signature == _signature && statics == _statics) return;
        _signature = signature;
        _statics = statics;
        Rebuild(list);
    }

    /// <summary>
    /// What the merged meshes are made of: the static renderers with their poses, meshes, materials
    /// and layers. Only these count, so debris spawned or a moving prop destroyed does not remake
    /// every merged mesh of the level (megabytes of garbage and a long frame).
    /// </summary>
    internal static (long Signature, int Count) StaticSet(IReadOnlyList<Renderer> list)
    {
        long signature = 17;
        int statics = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer { IsStatic: true } mr) continue;
            Mesh? mesh = mr.Filter?.SharedMesh;
            signature = signature * 31 + HashCode.Combine(mr.GetHashCode(), mr.Transform.ChangeVersion, mesh?.GetHashCode() ?? 0,
                mesh?.Version ?? 0, mr.MaterialsVersion, mr.GameObject.Layer, mr.GameObject.ActiveInHierarchy);
            statics++;
        }
        return (signature, statics);
    }

    public void Emit(SceneRenderer renderer, int cullingMask)
    {
        foreach (Batch b in _batches)
        {
            if ((cullingMask & (1 << b.Layer)) == 0) continue;
            Vector3 center = Vector3.Transform(b.Mesh.Center, Space.Mirror);
            if (b.OrderCenter is { } order)
                renderer.AddItem(b.Mesh, 0, b.Material, Space.Mirror, center, b.Mesh.Radius, b.Cast, b.Receive, Vector3.Transform(order, Space.Mirror), b.OrderRadius);
            else renderer.AddItem(b.Mesh, 0, b.Material, Space.Mirror, center, b.Mesh.Radius, b.Cast, b.Receive);
        }
    }

    private void Rebuild(IReadOnlyList<Renderer> list)
    {
        DisposeBatches();
        var groups = new Dictionary<(Material, int, bool, bool), List<(MeshRenderer, int)>>();
        foreach (Renderer r in list)
        {
            if (r is not MeshRenderer { IsStatic: true } mr || !mr.GameObject.ActiveInHierarchy) continue;
            Mesh? mesh = mr.Filter?.SharedMesh;
            if (mesh is null || mesh.SubMeshCount == 0) continue;
            for (int m = 0; m < mr.MaterialCount; m++)
            {
                Material? mat = mr.GetSharedMaterial(m);
                if (mat is null) continue;
                var key = (mat, mr.GameObject.Layer, mr.CastShadows, mr.ReceiveShadows);
                if (!groups.TryGetValue(key, out var members)) groups[key] = members = [];
                members.Add((mr, Math.Min(m, mesh.SubMeshCount - 1)));
            }
        }
        foreach (var ((mat, layer, cast, receive), all) in groups)
        {
            var members = new List<(MeshRenderer, int)>(all.Count);
            foreach ((MeshRenderer mr, int sub) in all)
            {
                Mesh mesh = mr.Filter!.SharedMesh!;
                if (mesh.GetTriangles(sub).Length < TileFromTriangles * 3)
                {
                    members.Add((mr, sub));
                    continue;
                }
                (Vec3 orderCenter, float orderRadius) = WorldSphere(mesh, mr.Transform.LocalToWorldMatrix);
                foreach (Mesh tile in GroundTiles.Split(mesh, sub, mr.Transform.LocalToWorldMatrix, TilesAcross))
                {
                    var gm = new GpuMesh();
                    if (gm.Upload(tile, scratch)) _batches.Add(new Batch(gm, mat, layer, cast, receive, orderCenter, orderRadius));
                }
            }
            foreach (Mesh merged in Merge(members))
            {
                var gm = new GpuMesh();
                if (gm.Upload(merged, scratch)) _batches.Add(new Batch(gm, mat, layer, cast, receive));
            }
        }
    }

    // the same box-around sphere the GPU copy of the whole mesh would have had
    private static (Vec3, float) WorldSphere(Mesh mesh, in Matrix4x4 localToWorld)
    {
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vec3 v in mesh.Vertices)
        {
            Vec3 w = Vector3.Transform(v, localToWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return ((min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    /// <summary>World-space copies of the members' sub-meshes, split to stay within 16-bit indices.</summary>
    private static IEnumerable<Mesh> Merge(List<(MeshRenderer, int)> members)
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vector2>();
        var col = new List<Rgba>();
        var tris = new List<int>();
        foreach ((MeshRenderer mr, int sub) in members)
        {
            Mesh mesh = mr.Filter!.SharedMesh!;
            int[] src = mesh.GetTriangles(sub);
            if (src.Length == 0) continue;
            if (v.Count + mesh.VertexCount > ushort.MaxValue && v.Count > 0)
            {
                yield return Build(v, n, uv, col, tris);
                v.Clear(); n.Clear(); uv.Clear(); col.Clear(); tris.Clear();
            }
            Matrix4x4 ltw = mr.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(ltw, out Matrix4x4 inv);
            Matrix4x4 normalM = Matrix4x4.Transpose(inv);
            int baseIndex = v.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], ltw));
                Vec3 nn = i < mesh.Normals.Length ? mesh.Normals[i] : Vec3.UnitY;
                Vec3 wn = Vector3.TransformNormal(nn, normalM);
                n.Add(wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vec3.UnitY);
                uv.Add(i < mesh.Uv.Length ? mesh.Uv[i] : default);
                col.Add(mesh.Colors is { } c && i < c.Length ? c[i] : Rgba.White);
            }
            foreach (int t in src) tris.Add(baseIndex + t);
        }
        if (tris.Count > 0) yield return Build(v, n, uv, col, tris);
    }

    private static Mesh Build(List<Vec3> v, List<Vec3> n, List<Vector2> uv, List<Rgba> col, List<int> tris) => new("static batch")
    {
        Vertices = [.. v],
        Normals = [.. n],
        Uv = [.. uv],
        Colors = [.. col],
        Triangles = [.. tris],
    };

    private void DisposeBatches()
    {
        foreach (Batch b in _batches) b.Mesh.Dispose();
        _batches.Clear();
    }

    public void Dispose() => DisposeBatches();
}
