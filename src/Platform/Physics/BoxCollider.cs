using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Trailhaul.Platform.Physics;

/// <summary>A box given by its centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _center;
    private Vec3 _size = Vec3.One;

    /// <summary>Box centre in the collider's local space, metres; non-finite values are refused.</summary>
    public Vec3 Center { get => _center; set { _center = FiniteGuard.Check(value, this, nameof(Center)); GeometryChanged(); } }
    /// <summary>Full edge lengths in local space, metres; non-finite values are refused.</summary>
    public Vec3 Size { get => _size; set { _size = FiniteGuard.Check(value, this, nameof(Size)); GeometryChanged(); } }

    internal override void BuildShapes(in Matrix4x4 colliderToBody, List<RigidBodyShape> into, PhysicsBody? owner)
    {
        Vec3 s = Vec3.Max(Vec3.Abs(_size), new Vec3(1e-4f));
        into.Add(Place(new BoxShape(s.ToJ()), colliderToBody, _center));
    }
}
