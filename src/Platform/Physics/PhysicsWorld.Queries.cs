/*
 * Answers ray casts and box or sphere overlaps in two stages: the dynamic tree gives shapes whose
 * bounds may match, then an exact test decides. Public queries first run SyncTransforms, so the
 * tree reflects transform moves made since the last step; WheelRay goes straight to CastRay and
 * uses the poses as they stand. Both stages work in shared candidate lists and a shared stamp, so
 * one query must finish before the next begins. Shapes are mapped back to their colliders through
 * InfoOf, and a shape with no entry there is passed over.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trailhaul.Platform.Physics;

// Ray casts and overlap queries against the current poses.
public sealed partial class PhysicsWorld
{
    // made with room for a crowded spot: growing them would allocate in play
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    /// <summary>
    /// Scratch list for CastRay alone, cleared at the start of each cast; its contents mean nothing
    /// between casts.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _rayCandidates = new(256);
    /// <summary>
    /// Number of the current overlap query. A collider whose QueryStamp equals it has already been
    /// reported, which removes duplicates without a set or a clearing pass.
    /// </summary>
    private int _queryStamp;

    /// <summary>Ray for a wheel: ignores its own body, triggers and layers its layer does not collide with.</summary>
    internal bool WheelRay(Vec3 origin, Vec3 direction, float length, Jitter2.Dynamics.RigidBody self, int layer, out RigidBodyShape? shape, out Vec3 normal, out float distance)
        => CastRay(origin, direction, length, -1, false, self, layer, out shape, out normal, out distance);

    // ---- queries -----------------------------------------------------------------------

    /// <summary>Nearest hit along a ray; triggers are skipped unless asked for.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparison also rejects a NaN maxDistance. The direction must have a finite
        // length that is not near zero, because it is divided by that length below to make lambda
        // a distance in world units.
        if (len < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        SyncTransforms();
        Vec3 dir = direction / len;
        if (!CastRay(origin, dir, maxDistance, layerMask, includeTriggers, null, -1, out RigidBodyShape? shape, out Vec3 normal, out float lambda)) return false;
        // Neither value can be null here: CastRay returns true only with a shape set, and it picks
        // only shapes that InfoOf knows.
        ShapeInfo info = InfoOf(shape!)!;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        hit.Distance = lambda;
        hit.Collider = info.Collider;
        hit.TextureCoord = info.Collider.TextureCoordAt(info, hit.Point);
        return true;
    }

    /// <summary>
    /// Ray against the shapes whose boxes the ray crosses. Triangles are tested here with their
    /// edges included (a ray down a shared edge or vertex of a grid still hits) and back faces culled.
    /// </summary>
    private bool CastRay(Vec3 origin, Vec3 dir, float maxDistance, int layerMask, bool includeTriggers, Jitter2.Dynamics.RigidBody? exclude, int matrixLayer,
        out RigidBodyShape? best, out Vec3 bestNormal, out float bestDistance)
    {
        best = null;
        bestNormal = Vec3.Zero;
        // Starting from the limit lets one comparison serve for both range and nearest hit. It is
        // strict, so a hit at exactly maxDistance does not count, and of two equal hits the first
        // found stays.
        bestDistance = maxDistance;
        _rayCandidates.Clear();
        JVector jo = origin.ToJ(), jd = dir.ToJ();
        World.DynamicTree.Query(_rayCandidates, jo, jd);
        for (int i = 0; i < _rayCandidates.Count; i++)
        {
            if (_rayCandidates[i] is not RigidBodyShape shape || shape.RigidBody is null) continue;
            // A wheel's ray starts at its own vehicle, so without this it could hit that body's
            // colliders instead of the ground.
            if (exclude is not null && ReferenceEquals(shape.RigidBody, exclude)) continue;
            ShapeInfo? info = InfoOf(shape);
            if (info is null) continue;
            Collider c = info.Collider;
            if (c.IsTrigger && !includeTriggers) continue;
            int layer = c.GameObject.Layer;
            // Bit n of the mask admits layer n; the default of -1 has every bit set and admits all
            // 32 layers.
            if ((layerMask & (1 << layer)) == 0) continue;
            // The layer matrix applies only when the caller gives a layer of its own, as wheels
            // do. Raycast passes -1 and is filtered by the mask alone.
            if (matrixLayer >= 0 && !LayersCollide(matrixLayer, layer)) continue;

            float lambda;
            Vec3 n;
            if (shape is TriangleShape tri)
            {
                tri.GetWorldVertices(out JVector a, out JVector b, out JVector cc);
                if (!RayTriangle(origin, dir, a.ToV(), b.ToV(), cc.ToV(), out lambda, out n)) continue;
            }
            else
            {
                if (!shape.RayCast(jo, jd, out JVector jn, out lambda)) continue;
                n = jn.ToV();
            }
            // Shrinks the accepted range with each hit, so the candidates can come in any order
            // and the nearest still wins.
            if (lambda < 0f || lambda >= bestDistance) continue;
            best = shape;
            bestDistance = lambda;
            bestNormal = n;
        }
        return best is not null;
    }

    /// <summary>
    /// Solves for the barycentric weights u and v and the distance t. With a=(0,0,0), b=(1,0,0),
    /// c=(0,1,0) and a ray from (0.25,0.25,2) along (0,0,-1), det is 1, u and v are 0.25 and t is
    /// 2. The normal follows the winding of a, b, c and has unit length on a hit.
    /// </summary>
    private static bool RayTriangle(Vec3 o, Vec3 d, Vec3 a, Vec3 b, Vec3 c, out float t, out Vec3 normal)
    {
        t = 0f;
        Vec3 e1 = b - a, e2 = c - a;
        normal = Vec3.Cross(e1, e2);
        float nd = Vec3.Dot(normal, d);
        // A ray running along the plane or leaving through the back has a dot product of zero or
        // more; only faces turned towards the ray go on.
        if (nd >= 0f) { normal = Vec3.Zero; return false; }
        Vec3 p = Vec3.Cross(d, e2);
        float det = Vec3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vec3 s = o - a;
        float u = Vec3.Dot(s, p) * inv;
        // Widens the triangle slightly on all sides, so rounding cannot let a ray slip between two
        // triangles that share an edge.
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        Vec3 q = Vec3.Cross(s, e1);
        float v = Vec3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        t = Vec3.Dot(e2, q) * inv;
        normal = Vec3.Normalize(normal);
        return t >= 0f;
    }

    /// <summary>Colliders overlapping an oriented box, each listed once, written into results; returns the count.</summary>
    public int OverlapBoxNonAlloc(Vec3 center, Vec3 halfExtents, Collider[] results, Quat rotation, int layerMask = -1, bool includeTriggers = false)
    {
        // Negative extents are made positive and flat ones given a tiny thickness, so the box
        // always has some volume to test.
        Vec3 h = Vec3.Max(Vec3.Abs(halfExtents), new Vec3(1e-5f));
        SupportPrimitives.Box box = SupportPrimitives.CreateBox(h.ToJ());
        Matrix4x4 rm = Matrix4x4.CreateFromQuaternion(rotation);
        // Half size of the world-aligned box around the rotated one: each axis sums the absolute
        // reach of the three box axes. Half extents (2,1,1) turned 90 degrees about Y give
        // (1,1,2). Tight bounds mean fewer candidates for the exact test.
        Vec3 ext = new(
            MathF.Abs(rm.M11) * h.X + MathF.Abs(rm.M21) * h.Y + MathF.Abs(rm.M31) * h.Z,
            MathF.Abs(rm.M12) * h.X + MathF.Abs(rm.M22) * h.Y + MathF.Abs(rm.M32) * h.Z,
            MathF.Abs(rm.M13) * h.X + MathF.Abs(rm.M23) * h.Y + MathF.Abs(rm.M33) * h.Z);
        return Overlap(ref box, center, Quat.Normalize(rotation), center - ext, center + ext, results, null, layerMask, includeTriggers);
    }

    /// <summary>Every collider overlapping an oriented box (half extents in metres); triggers only when asked for.</summary>
    public Collider[] OverlapBox(Vec3 center, Vec3 halfExtents, Quat rotation, int layerMask = -1, bool includeTriggers = false)
    {
        var list = new List<Collider>();
        Vec3 h = Vec3.Max(Vec3.Abs(halfExtents), new Vec3(1e-5f));
        SupportPrimitives.Box box = SupportPrimitives.CreateBox(h.ToJ());
        // The half diagonal bounds the box at any rotation, for example 3 for half extents
        // (1,2,2). The cube is looser than the bounds in OverlapBoxNonAlloc, but only costs extra
        // candidates, since the exact test still decides.
        float r = h.Length();
        Overlap(ref box, center, Quat.Normalize(rotation), center - new Vec3(r), center + new Vec3(r), null, list, layerMask, includeTriggers);
        return [.. list];
    }

    /// <summary>Like <see cref="OverlapSphere"/> without allocating; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vec3 center, float radius, Collider[] results, int layerMask = -1, bool includeTriggers = false)
    {
        float r = MathF.Max(radius, 1e-5f);
        SupportPrimitives.Sphere sphere = SupportPrimitives.CreateSphere(r);
        return Overlap(ref sphere, center, Quat.Identity, center - new Vec3(r), center + new Vec3(r), results, null, layerMask, includeTriggers);
    }

    /// <summary>Every collider overlapping a sphere (radius in metres); triggers only when asked for.</summary>
    public Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = -1, bool includeTriggers = false)
    {
        var list = new List<Collider>();
        float r = MathF.Max(radius, 1e-5f);
        SupportPrimitives.Sphere sphere = SupportPrimitives.CreateSphere(r);
        Overlap(ref sphere, center, Quat.Identity, center - new Vec3(r), center + new Vec3(r), null, list, layerMask, includeTriggers);
        return [.. list];
    }

    /// <summary>
    /// Shared by the box and sphere queries. Callers pass either an array or a list and leave the
    /// other null; min and max must enclose the query shape, or colliders outside them are missed
    /// before the exact test is reached.
    /// </summary>
    private int Overlap<T>(ref T query, Vec3 center, Quat rotation, Vec3 min, Vec3 max, Collider[]? results, List<Collider>? list, int layerMask, bool includeTriggers)
        where T : ISupportMappable
    {
        SyncTransforms();
        _queryStamp++;
        _candidates.Clear();
        var aabb = new JBoundingBox(min.ToJ(), max.ToJ());
        World.DynamicTree.Query(_candidates, aabb);
        JQuaternion qo = rotation.ToJ();
        JVector qp = center.ToJ();
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape.RigidBody is null) continue;
            ShapeInfo? info = InfoOf(shape);
            if (info is null) continue;
            Collider c = info.Collider;
            // A collider can own many shapes, such as the triangles of a mesh. Once one has
            // matched, the rest are skipped before the costly test.
            if (c.QueryStamp == _queryStamp) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            JQuaternion so = shape.RigidBody.Orientation;
            JVector sp = shape.RigidBody.Position;
            if (!NarrowPhase.Overlap(query, shape, qo, so, qp, sp)) continue;
            // Stamped only after a real overlap, so a miss on one shape leaves the collider's
            // other shapes to be tried.
            c.QueryStamp = _queryStamp;
            if (results is not null)
            {
                // A full array ends the search, so a count equal to its length may mean that more
                // colliders overlap. An empty array returns 0.
                if (count >= results.Length) break;
                results[count] = c;
            }
            list?.Add(c);
            count++;
        }
        return count;
    }
}
