using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Material = Trailhaul.Platform.Rendering.Material;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Merges small moving meshes that share an opaque standard material (and layer and shadow
/// flags) into one world-space mesh per frame, so a truck of many little parts or a pile of
/// boxes costs one draw call per material. On a software rasteriser a draw call costs far more
/// than transforming a few hundred vertices on the CPU. Triangles are rebuilt only when the
/// members change; otherwise each frame rewrites the vertex buffers.
/// </summary>
internal sealed class DynamicBatcher : IDisposable
{
    /// <summary>
    /// Meshes up to this many vertices are merged; bigger ones are drawn on their own. The truck's
    /// dentable panels (a vertex every 10 cm, a few thousand each) fit: rewriting their vertices
    /// each frame costs less than a draw call and a shadow draw per panel on a software rasteriser.
    /// </summary>
    public const int MaxMeshVertices = 4096;

    private const int ForgetAfterFrames = 300;

    private readonly record struct Key(Material Material, int Layer, bool Cast, bool Receive);

    internal readonly struct Member(MeshRenderer renderer, Mesh mesh, Mesh shadowMesh, Matrix4x4 localToWorld, bool vacant = false)
    {
        public Member(MeshRenderer renderer, Mesh mesh, Matrix4x4 localToWorld) : this(renderer, mesh, mesh, localToWorld) { }

        public readonly MeshRenderer Renderer = renderer;
        public readonly Mesh Mesh = mesh;
        /// <summary>What the member adds to the shadow pass's merged mesh: its mesh or a coarser stand-in.</summary>
        public readonly Mesh ShadowMesh = shadowMesh;
        public readonly Matrix4x4 LocalToWorld = localToWorld;
        /// <summary>The member keeps its place in the batch but draws nothing there (its triangles collapse to a point).</summary>
        public readonly bool Vacant = vacant;
    }

    private sealed class Group(Key key)
    {
        public readonly Key Key = key;
        public readonly List<Member> Members = [];
        public readonly GpuMesh Gpu = new();
        public readonly Mesh Mesh = new("dynamic batch") { IsDynamic = true };
        public long Signature = long.MinValue;
        public readonly GpuMesh ShadowGpu = new();
        public readonly Mesh ShadowMesh = new("dynamic shadow batch") { IsDynamic = true };
        public long ShadowSignature = long.MinValue;
        public long LastUsedFrame;
        public readonly LastPoses Poses = new();
    }

    /// <summary>How a group differs from the last frame.</summary>
    internal enum Change
    {
        /// <summary>Nothing: the merged meshes still hold (a parked vehicle).</summary>
        None,
        /// <summary>Only where members are: positions and normals move, texture coordinates and colours stay.</summary>
        Moved,
        /// <summary>Which members, which meshes, their versions or their places: everything is written again.</summary>
        Members,
    }

    /// <summary>What a group's members were last frame: which meshes, where, at which versions.</summary>
    internal sealed class LastPoses
    {
        private readonly List<Pose> _last = [];

        /// <summary>How the members, their poses and their meshes' versions differ from those of the last call; remembers these.</summary>
        public Change Compare(List<Member> members)
        {
            bool same = _last.Count == members.Count, moved = false;
            for (int i = 0; i < members.Count; i++)
            {
                Member m = members[i];
                var now = new Pose(m.Renderer, m.Mesh, m.ShadowMesh, m.Mesh.Version, m.ShadowMesh.Version, m.Vacant, m.LocalToWorld);
                if (i < _last.Count)
                {
                    same &= now.SameMembers(_last[i]);
                    moved |= !now.SamePlace(_last[i]);
                    _last[i] = now;
                }
                else _last.Add(now);
            }
            if (_last.Count > members.Count) _last.RemoveRange(members.Count, _last.Count - members.Count);
            return !same ? Change.Members : moved ? Change.Moved : Change.None;
        }
    }

    private readonly struct Pose(MeshRenderer renderer, Mesh mesh, Mesh shadowMesh, int meshVersion, int shadowVersion, bool vacant, Matrix4x4 localToWorld)
    {
        private readonly MeshRenderer _renderer = renderer;
        private readonly Mesh _mesh = mesh, _shadowMesh = shadowMesh;
        private readonly int _meshVersion = meshVersion, _shadowVersion = shadowVersion;
        private readonly bool _vacant = vacant;
        private readonly Matrix4x4 _localToWorld = localToWorld;

        public bool SameMembers(in Pose o) => ReferenceEquals(_renderer, o._renderer) && ReferenceEquals(_mesh, o._mesh) && ReferenceEquals(_shadowMesh, o._shadowMesh)
            && _meshVersion == o._meshVersion && _shadowVersion == o._shadowVersion && _vacant == o._vacant;

        public bool SamePlace(in Pose o) => _localToWorld.Equals(o._localToWorld);
    }

    private readonly Dictionary<Key, Group> _groups = [];
    private readonly List<Group> _list = [];
    private readonly MeshScratch _scratch;
    private long _frame;

    public DynamicBatcher(MeshScratch scratch) => _scratch = scratch;

    /// <summary>Number of groups drawn as one merged mesh in the last frame.</summary>
    public int MergedGroups { get; private set; }

    public static bool Accepts(MeshRenderer mr, Mesh mesh)
    {
        if (mesh.VertexCount > MaxMeshVertices || mesh.SubMeshCount != 1 || mr.MaterialCount != 1) return false;
        Material? m = mr.GetSharedMaterial(0);
        // other shaders may read object-space positions; the merged mesh has none
        return m is not null && !m.Transparent && m.Shader == ShaderCatalog.Standard;
    }

    public void BeginFrame()
    {
        _frame++;
        for (int i = 0; i < _list.Count; i++) _list[i].Members.Clear();
    }

    /// <param name="shadowMesh">What the shadow pass takes for this member: <paramref name="mesh"/> or a coarser stand-in.</param>
    /// <param name="vacant">Keep the member's place in the batch without drawing it there (it draws elsewhere).</param>
    public void Add(MeshRenderer mr, Mesh mesh, Mesh shadowMesh, in Matrix4x4 localToWorld, bool vacant = false)
    {
        var key = new Key(mr.GetSharedMaterial(0)!, mr.GameObject.Layer, mr.CastShadows, mr.ReceiveShadows);
        if (!_groups.TryGetValue(key, out Group? g))
        {
            g = new Group(key);
            _groups[key] = g;
            _list.Add(g);
        }
        g.Members.Add(new Member(mr, mesh, shadowMesh, localToWorld, vacant));
        g.LastUsedFrame = _frame;
    }

    /// <summary>Adds this frame's groups to the renderer: lone members as themselves, the rest merged.</summary>
    public void Emit(SceneRenderer renderer)
    {
        MergedGroups = 0;
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            Group g = _list[i];
            if (g.Members.Count == 0)
            {
                if (_frame - g.LastUsedFrame > ForgetAfterFrames) Forget(i);
                continue;
            }
            if (g.Members.Count == 1)
            {
                Member m = g.Members[0];
                if (!m.Vacant && renderer.Gpu(m.Mesh) is { } single)
                {
                    GpuMesh? shadow = g.Key.Cast && !ReferenceEquals(m.ShadowMesh, m.Mesh) ? renderer.Gpu(m.ShadowMesh) : null;
                    renderer.AddItems(single, m.Renderer, Space.ModelToGl(m.LocalToWorld), SceneRenderer.MaxScale(m.LocalToWorld), shadow);
                }
                continue;
            }
            // nothing moved since the last frame: the merged meshes and their GPU copies still hold;
            // members that only moved leave texture coordinates and colours as they were
            Change change = g.Poses.Compare(g.Members);
            bool moved = change == Change.Moved && g.Gpu.Version == g.Mesh.Version;
            if (change != Change.None) moved &= !Merge(g.Mesh, g.Members, shadow: false, ref g.Signature, movedOnly: moved);
            if (g.Gpu.Version != g.Mesh.Version && !g.Gpu.Upload(g.Mesh, _scratch, moved)) continue;
            GpuMesh? shadowGpu = null;
            if (g.Key.Cast && HasShadowStandIns(g.Members))
            {
                bool shadowMoved = change == Change.Moved && g.ShadowGpu.Version == g.ShadowMesh.Version && g.ShadowSignature != long.MinValue;
                if (change != Change.None || g.ShadowSignature == long.MinValue)
                    shadowMoved &= !Merge(g.ShadowMesh, g.Members, shadow: true, ref g.ShadowSignature, movedOnly: shadowMoved);
                if (g.ShadowGpu.Version == g.ShadowMesh.Version || g.ShadowGpu.Upload(g.ShadowMesh, _scratch, shadowMoved)) shadowGpu = g.ShadowGpu;
            }
            Vector3 center = Vector3.Transform(g.Gpu.Center, Space.Mirror);
            renderer.AddItem(g.Gpu, 0, g.Key.Material, Space.Mirror, center, g.Gpu.Radius, g.Key.Cast, g.Key.Receive, shadowGpu);
            MergedGroups++;
        }
    }

    private void Forget(int index)
    {
        Group g = _list[index];
        g.Gpu.Dispose();
        g.ShadowGpu.Dispose();
        _groups.Remove(g.Key);
        _list.RemoveAt(index);
    }

    private static bool HasShadowStandIns(List<Member> members)
    {
        foreach (Member m in members)
        {
            if (!ReferenceEquals(m.ShadowMesh, m.Mesh)) return true;
        }
        return false;
    }

    /// <summary>
    /// Writes world-space copies of the members (their shadow meshes when <paramref name="shadow"/>) into
    /// <paramref name="mesh"/>; returns true when its triangles were remade (the members changed).
    /// </summary>
    /// <param name="movedOnly">The members are those of the last merge and only moved: texture coordinates and colours are left as written.</param>
    internal static bool Merge(Mesh mesh, List<Member> members, bool shadow, ref long lastSignature, bool movedOnly = false)
    {
        long signature = 17;
        int vertices = 0, indices = 0;
        foreach (Member m in members)
        {
            Mesh src = shadow ? m.ShadowMesh : m.Mesh;
            signature = signature * 31 + HashCode.Combine(m.Renderer.GetHashCode(), src.GetHashCode(), src.VertexCount, src.GetTriangles(0));
            vertices += src.VertexCount;
            indices += src.GetTriangles(0).Length;
        }
        bool rebuilt = signature != lastSignature || mesh.VertexCount != vertices;
        if (rebuilt)
        {
            lastSignature = signature;
            movedOnly = false;
            mesh.Vertices = new Vec3[vertices];
            mesh.Normals = new Vec3[vertices];
            mesh.Uv = new Vector2[vertices];
            mesh.Colors = new Rgba[vertices];
            var tris = new int[indices];
            int v0 = 0, k = 0;
            foreach (Member m in members)
            {
                Mesh src = shadow ? m.ShadowMesh : m.Mesh;
                foreach (int t in src.GetTriangles(0)) tris[k++] = v0 + t;
                v0 += src.VertexCount;
            }
            mesh.Triangles = tris;
        }
        Vec3[] pos = mesh.Vertices, nrm = mesh.Normals;
        Vector2[] uv = mesh.Uv;
        Rgba[] col = mesh.Colors!;
        int o = 0;
        foreach (Member m in members)
        {
            Matrix4x4 ltw = m.LocalToWorld;
            Matrix4x4.Invert(ltw, out Matrix4x4 inv);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
            Mesh src = shadow ? m.ShadowMesh : m.Mesh;
            Vec3[] sv = src.Vertices, sn = src.Normals;
            Vector2[] su = src.Uv;
            Rgba[]? sc = src.Colors;
            if (m.Vacant)
            {
                // every triangle of the place degenerates to one point, which the rasteriser drops
                Vec3 point = sv.Length > 0 ? Vector3.Transform(sv[0], ltw) : default;
                for (int i = 0; i < sv.Length; i++, o++)
                {
                    pos[o] = point;
                    nrm[o] = Vec3.UnitY;
                    if (movedOnly) continue;
                    uv[o] = default;
                    col[o] = Rgba.White;
                }
                continue;
            }
            int first = o;
            for (int i = 0; i < sv.Length; i++, o++)
            {
                pos[o] = Vector3.Transform(sv[i], ltw);
                Vec3 n = Vector3.TransformNormal(i < sn.Length ? sn[i] : Vec3.UnitY, normalMatrix);
                float len = n.LengthSquared();
                nrm[o] = len > 1e-12f ? n / MathF.Sqrt(len) : Vec3.UnitY;
            }
            if (movedOnly) continue;
            for (int i = 0, k = first; i < sv.Length; i++, k++)
            {
                uv[k] = i < su.Length ? su[i] : default;
                col[k] = sc is not null && i < sc.Length ? sc[i] : Rgba.White;
            }
        }
        mesh.MarkChanged();
        return rebuilt;
    }

    public void Dispose()
    {
        foreach (Group g in _list)
        {
            g.Gpu.Dispose();
            g.ShadowGpu.Dispose();
        }
        _list.Clear();
        _groups.Clear();
    }
}
