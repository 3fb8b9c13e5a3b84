using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (end caps included) along a local axis:
/// <see cref="Direction"/> 0 = x, 1 = y, 2 = z.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vec3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Capsule centre in the collider's local space, metres; non-finite values are refused.</summary>
    public Vec3 Center { get => _center; set { _center = FiniteGuard.Check(value, this, nameof(Center)); GeometryChanged(); } }
    /// <summary>Radius in metres; non-finite values are refused.</summary>
    public float Radius { get => _radius; set { _radius = FiniteGuard.Check(value, this, nameof(Radius)); GeometryChanged(); } }
    /// <summary>Full length along the axis, caps included, in metres; non-finite values are refused.</summary>
    public float Height { get => _height; set { _height = FiniteGuard.Check(value, this, nameof(Height)); GeometryChanged(); } }

    /// <summary>Local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction must be 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            GeometryChanged();
        }
    }

    internal override void BuildShapes(in Matrix4x4 colliderToBody, List<RigidBodyShape> into, PhysicsBody? owner)
    {
        Vec3 scale = Vec3.Abs(Transform.LossyScale);
        float axisScale = _direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float sideScale = _direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        float r = MathF.Max(MathF.Abs(_radius) * sideScale, 1e-4f);
        float length = MathF.Max(MathF.Abs(_height) * axisScale - 2f * r, 0f);

        // unscaled rotation of the collider in body space, then turn Jitter's y-axis capsule onto the chosen axis
        Matrix4x4 m = colliderToBody;
        Matrix4x4.Decompose(m, out _, out Quat rot, out _);
        Quat axis = _direction switch
        {
            0 => Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2f),
            2 => Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f),
            _ => Quat.Identity,
        };
        Matrix4x4 linear = Matrix4x4.CreateFromQuaternion(rot * axis);
        Vec3 t = Vec3.Transform(_center, m);
        into.Add(new TransformedShape(new CapsuleShape(r, length), t.ToJ(), JitterConvert.LinearToJ(linear)));
    }
}
