using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// A collider from a mesh. Convex: the hull of the vertices (any body). Concave: the triangles
/// themselves, for static and kinematic bodies only; a concave collider on a dynamic body is
/// used as its hull (with an error logged). The geometry is taken when the collider is built;
/// later edits of the mesh do not change it until <see cref="SharedMesh"/> is assigned again.
/// </summary>
public sealed class MeshCollider : Collider
{
    private const int MaxHullPoints = 256;
    private Mesh? _mesh;
    private bool _convex;
    private int[] _triangleSource = [];
    private bool _warned;

    /// <summary>The mesh the collider's shape is made from; null gives no shape.</summary>
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; GeometryChanged(); } }
    /// <summary>Uses the mesh's convex hull (can move with a body) instead of its triangles (static only).</summary>
    public bool Convex { get => _convex; set { _convex = value; GeometryChanged(); } }

    internal override void BuildShapes(in Matrix4x4 colliderToBody, List<RigidBodyShape> into, PhysicsBody? owner)
    {
        Mesh? mesh = _mesh;
        if (mesh is null || mesh.VertexCount < 3) return;
        Vec3[] src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = Vec3.Transform(src[i], colliderToBody).ToJ();

        bool dynamicBody = owner is { Rigidbody: { IsKinematic: false } } || (owner is null && AttachedRigidbody is { IsKinematic: false });
        if (!_convex && dynamicBody && !_warned)
        {
            _warned = true;
            Log.Error($"MeshCollider on {Name}: a concave mesh cannot move with a dynamic body; its convex hull is used.");
        }
        if (_convex || dynamicBody)
        {
            ReadOnlySpan<JVector> points = verts;
            if (points.Length > MaxHullPoints) points = ShapeHelper.SampleHull(verts, 3).ToArray();
            try
            {
                into.Add(new PointCloudShape(points));
            }
            catch (ArgumentException)
            {
                Log.Error($"MeshCollider on {Name}: mesh {mesh.Name} has no volume; no collider built.");
            }
            return;
        }

        int[] tris = mesh.Triangles;
        var kept = new List<int>(tris.Length);
        var source = new List<int>(tris.Length / 3);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length)
            {
                Log.Error($"MeshCollider on {Name}: mesh {mesh.Name} has a triangle index out of range; triangle skipped.");
                continue;
            }
            JVector n = JVector.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (n.LengthSquared() < 1e-12f) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
            source.Add(i);
        }
        if (kept.Count == 0) return;
        var triMesh = new TriangleMesh(verts, kept.ToArray(), false);
        if (owner is not null) _triangleSource = source.ToArray();
        for (int i = 0; i < triMesh.Indices.Length; i++) into.Add(new TriangleShape(triMesh, i));
    }

    internal override Vector2 TextureCoordAt(ShapeInfo info, Vec3 worldPoint)
    {
        if (info.Triangle < 0 || _mesh is null) return Vector2.Zero;
        Vector2[] uv = _mesh.Uv;
        int[] tris = _mesh.Triangles;
        int start = info.Triangle;
        if (start + 2 >= tris.Length) return Vector2.Zero;
        int ia = tris[start], ib = tris[start + 1], ic = tris[start + 2];
        if (ia >= uv.Length || ib >= uv.Length || ic >= uv.Length) return Vector2.Zero;

        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vec3[] v = _mesh.Vertices;
        if (ia >= v.Length || ib >= v.Length || ic >= v.Length) return Vector2.Zero;
        Vec3 a = Vec3.Transform(v[ia], m), b = Vec3.Transform(v[ib], m), c = Vec3.Transform(v[ic], m);
        Barycentric(worldPoint, a, b, c, out float u, out float w1, out float w2);
        return uv[ia] * u + uv[ib] * w1 + uv[ic] * w2;
    }

    /// <summary>Source triangle (start index in the mesh's index list) of the i-th built triangle.</summary>
    internal int SourceTriangle(int builtIndex) => (uint)builtIndex < _triangleSource.Length ? _triangleSource[builtIndex] : -1;

    private static void Barycentric(Vec3 p, Vec3 a, Vec3 b, Vec3 c, out float u, out float v, out float w)
    {
        Vec3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vec3.Dot(v0, v0), d01 = Vec3.Dot(v0, v1), d11 = Vec3.Dot(v1, v1);
        float d20 = Vec3.Dot(v2, v0), d21 = Vec3.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-20f) { u = 1f; v = 0f; w = 0f; return; }
        v = (d11 * d20 - d01 * d21) / denom;
        w = (d00 * d21 - d01 * d20) / denom;
        u = 1f - v - w;
    }
}
