using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Base of every collider shape. A collider joins the nearest <see cref="Rigidbody"/> on its object
/// or an ancestor (a compound); without one it is static and follows its transform when moved.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int s_nextId;
    private bool _isTrigger;

    // creation order decides which side of a pair a collider is; a prepared copy's colliders are
    // numbered when the copy is placed, as a clone built then would be
    internal int Id = PreparedCopy.Building ? 0 : Interlocked.Increment(ref s_nextId);
    internal readonly List<RigidBodyShape> Shapes = [];
    internal PhysicsBody? Holder;
    internal PhysicsWorld? World;
    internal int RecordedVersion = -1;
    internal Matrix4x4 RecordedRelative;
    internal int QueryStamp;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Holder?.Rigidbody;

    /// <summary>Whether the collider currently takes part in the simulation.</summary>
    internal bool IsRegistered => Holder is not null;

    /// <summary>World-space box around the collider; an empty box at the object's position when it is not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Holder is null || Shapes.Count == 0)
            {
                Vec3 p = Transform.Position;
                return Bounds.FromMinMax(p, p);
            }
            PhysicsWorld.SyncOne(Holder);
            JQuaternion ori = Holder.Body.Orientation;
            JVector pos = Holder.Body.Position;
            Bounds result = default;
            for (int i = 0; i < Shapes.Count; i++)
            {
                Shapes[i].CalculateBoundingBox(ori, pos, out JBoundingBox box);
                Bounds b = JitterConvert.ToBounds(box);
                if (i == 0) result = b;
                else result.Encapsulate(b);
            }
            return result;
        }
    }

    /// <summary>
    /// The point on (or in) the collider nearest to a world point; the point itself when it lies inside.
    /// A collider that is not in the world returns the point unchanged.
    /// </summary>
    public Vec3 ClosestPoint(Vec3 position)
    {
        if (Holder is null || Shapes.Count == 0) return position;
        PhysicsWorld.SyncOne(Holder);
        JQuaternion ori = Holder.Body.Orientation;
        JVector pos = Holder.Body.Position;
        JVector p = position.ToJ();
        SupportPrimitives.Point point = SupportPrimitives.CreatePoint();
        JQuaternion identity = JQuaternion.Identity;
        Vec3 best = position;
        float bestDist = float.MaxValue;
        for (int i = 0; i < Shapes.Count; i++)
        {
            RigidBodyShape s = Shapes[i];
            if (s is TriangleShape tri)
            {
                tri.GetWorldVertices(out JVector a, out JVector b, out JVector c);
                var jt = new JTriangle(a, b, c);
                Vec3 q = jt.ClosestPoint(p).ToV();
                float d = Vec3.DistanceSquared(q, position);
                if (d < bestDist) { bestDist = d; best = q; }
                continue;
            }
            if (!NarrowPhase.Distance(point, s, identity, ori, p, pos, out JVector _, out JVector onShape, out JVector _, out float dist))
            {
                return position;
            }
            if (dist * dist < bestDist)
            {
                bestDist = dist * dist;
                best = onShape.ToV();
            }
        }
        return best;
    }

    /// <summary>Builds the Jitter shapes in body space; <paramref name="owner"/> is null for throw-away copies.</summary>
    internal abstract void BuildShapes(in Matrix4x4 colliderToBody, List<RigidBodyShape> into, PhysicsBody? owner);

    /// <summary>Texture coordinate of a ray hit on one of this collider's shapes; (0, 0) where the shape has none.</summary>
    internal virtual Vector2 TextureCoordAt(ShapeInfo info, Vec3 worldPoint) => Vector2.Zero;

    /// <summary>Geometry settings changed: rebuild the shapes now, so queries see them at once.</summary>
    protected void GeometryChanged()
    {
        if (Holder is null) return;
        Holder.RebuildShapes();
        if (Holder.IsStatic) Holder.TransformVersion = Transform.ChangeVersion;
    }

    /// <summary>Adds the collider to the physics world (to its body, if it has one).</summary>
    protected internal override void OnEnable()
    {
        // a prepared copy switched on by hand rather than placed
        TakeCreationNumber();
        PhysicsWorld.Of(Engine.Current).AddCollider(this);
    }

    /// <summary>Removes the collider from the physics world.</summary>
    protected internal override void OnDisable()
    {
        World?.RemoveCollider(this);
    }

    internal override void TakeCreationNumber()
    {
        if (Id == 0) Id = Interlocked.Increment(ref s_nextId);
    }

    internal override void OnEngineDestroy()
    {
        World?.RemoveCollider(this);
    }

    internal static TransformedShape Place(RigidBodyShape shape, in Matrix4x4 m, Vec3 localOffset)
    {
        Vec3 t = Vec3.Transform(localOffset, m);
        return new TransformedShape(shape, t.ToJ(), JitterConvert.LinearToJ(m));
    }
}
