using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// One Jitter body and the colliders whose shapes it carries: either a <see cref="Rigidbody"/>
/// with its compound of colliders, or a single static collider.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;

    public readonly JRigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly Collider? StaticOwner;
    public readonly List<Collider> Colliders = [];

    /// <summary>Body-local centre of mass the shapes are offset by (Jitter's body origin is the centre of mass).</summary>
    public Vec3 CenterOfMass;
    public bool ShapesDirty = true;
    public int TransformVersion = -1;
    public Vec3 BuiltScale;
    public float LinearDamping;
    public float AngularDamping;

    public PhysicsBody(PhysicsWorld world, Rigidbody? rigidbody, Collider? staticOwner)
    {
        _world = world;
        Rigidbody = rigidbody;
        StaticOwner = staticOwner;
        Body = world.World.CreateRigidBody();
        Body.Tag = this;
        Body.Damping = (0f, 0f);
        Body.Friction = 0.6f;
    }

    public Transform Transform => Rigidbody is not null ? Rigidbody.Transform : StaticOwner!.Transform;

    public bool IsStatic => Rigidbody is null;

    /// <summary>Transform pose (position of the object, not of the centre of mass) from the Jitter body.</summary>
    public void GetPose(out Vec3 position, out Quat rotation)
    {
        rotation = Body.Orientation.ToQ();
        position = Body.Position.ToV() - Vec3.Transform(CenterOfMass, rotation);
    }

    /// <summary>Places the Jitter body so that the object sits at the given pose.</summary>
    public void SetPose(Vec3 position, Quat rotation)
    {
        Body.Orientation = Quat.Normalize(rotation).ToJ();
        Body.Position = (position + Vec3.Transform(CenterOfMass, rotation)).ToJ();
    }

    /// <summary>Collider space to body space (origin at the centre of mass, no scale on the body frame).</summary>
    public Matrix4x4 ColliderToBody(Collider c)
    {
        Transform t = Transform;
        Matrix4x4 bodyFrame = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(bodyFrame, out Matrix4x4 worldToBody);
        return c.Transform.LocalToWorldMatrix * worldToBody * Matrix4x4.CreateTranslation(-CenterOfMass);
    }

    /// <summary>Rebuilds every shape from the colliders and recomputes mass and inertia.</summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        // forgetting a shape leaves the body's list as it is: no copy of it needed
        for (int i = 0; i < Body.Shapes.Count; i++) _world.ForgetShape(Body.Shapes[i]);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        BuiltScale = Transform.LossyScale;

        Vec3 com = Rigidbody is { CenterOfMassSet: true } ? Rigidbody.CenterOfMassValue : AutoCenterOfMass();
        CenterOfMass = Rigidbody is null ? Vec3.Zero : com;
        Transform t = Transform;
        SetPose(t.Position, t.Rotation);

        foreach (Collider c in Colliders)
        {
            c.Shapes.Clear();
            c.BuildShapes(ColliderToBody(c), c.Shapes, this);
            c.RecordedVersion = c.Transform.ChangeVersion;
            c.RecordedRelative = ColliderToBody(c);
            foreach (RigidBodyShape s in c.Shapes)
            {
                Body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _world.RememberShape(s, c);
            }
        }
        ApplyMass();
    }

    /// <summary>Mass spread over the convex shapes (inertia about the centre of mass); concave parts add no inertia.</summary>
    public void ApplyMass()
    {
        if (Rigidbody is null) return;
        float mass = MathF.Max(Rigidbody.Mass, 1e-4f);
        JSymmetricMatrix inertia = default;
        float total = 0f;
        foreach (RigidBodyShape s in Body.Shapes)
        {
            if (s is TriangleShape) continue;
            s.CalculateMassInertia(out JSymmetricMatrix i, out JVector _, out float m);
            inertia = Add(inertia, i);
            total += m;
        }
        if (total <= 1e-9f)
        {
            Body.SetMassInertia(JSymmetricMatrix.Identity, mass);
            return;
        }
        float k = mass / total;
        inertia = new JSymmetricMatrix(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, inertia.M22 * k, inertia.M23 * k, inertia.M33 * k);
        try
        {
            Body.SetMassInertia(inertia, mass);
        }
        catch (ArgumentException)
        {
            Body.SetMassInertia(JSymmetricMatrix.Identity, mass);
        }
    }

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    /// <summary>Volume-weighted centre of the convex colliders, in the body's local frame.</summary>
    private Vec3 AutoCenterOfMass()
    {
        if (Rigidbody is null) return Vec3.Zero;
        CenterOfMass = Vec3.Zero;
        Vec3 sum = Vec3.Zero;
        float total = 0f;
        List<RigidBodyShape> tmp = _world.MeasuredShapes;
        foreach (Collider c in Colliders)
        {
            tmp.Clear();
            c.BuildShapes(ColliderToBody(c), tmp, null);
            foreach (RigidBodyShape s in tmp)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out JSymmetricMatrix _, out JVector com, out float m);
                sum += com.ToV() * m;
                total += m;
            }
        }
        tmp.Clear();
        return total > 1e-9f ? sum / total : Vec3.Zero;
    }
}
