using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trailhaul.Platform.Physics;

/// <summary>A sphere; it stays round under non-uniform scale (the largest axis scale applies).</summary>
public sealed class SphereCollider : Collider
{
    private Vec3 _center;
    private float _radius = 0.5f;

    /// <summary>Sphere centre in the collider's local space, metres; non-finite values are refused.</summary>
    public Vec3 Center { get => _center; set { _center = FiniteGuard.Check(value, this, nameof(Center)); GeometryChanged(); } }
    /// <summary>Radius in metres; non-finite values are refused.</summary>
    public float Radius { get => _radius; set { _radius = FiniteGuard.Check(value, this, nameof(Radius)); GeometryChanged(); } }

    internal override void BuildShapes(in Matrix4x4 colliderToBody, List<RigidBodyShape> into, PhysicsBody? owner)
    {
        Vec3 scale = Transform.LossyScale;
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))), 1e-4f);
        Vec3 t = Vec3.Transform(_center, colliderToBody);
        into.Add(new TransformedShape(new SphereShape(r), t.ToJ(), JMatrix.Identity));
    }
}
