using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Water;

/// <summary>
/// Marks a body that makes waves on the water surfaces it touches, and measures its motion
/// (from its rigid body, or from its transform when it has none or a kinematic one).
/// </summary>
public sealed class SpindraInteractor : Behaviour
{
    /// <summary>This will make velocity values change softer, making the response of the Spindra object softer too. Disable for efficiency gain</summary>
    public bool speedDampening;

    /// <summary>Higher value means slower velocity change (0..1).</summary>
    public float speedDampValue;

    /// <summary>Shows the linear and angular velocies in the scene view during play</summary>
    public bool showVelocities;

    [NonSerialized] private Vec3 _lastPosition;
    [NonSerialized] private Quat _lastRotation;
    [NonSerialized] internal Rigidbody? rb;
    [NonSerialized] internal bool usesRigidBody;

    /// <summary>Measured linear velocity, world space, units per second.</summary>
    public Vec3 LinearVelocity { get; set; }

    /// <summary>Measured angular velocity, world space, radians per second.</summary>
    public Vec3 AngularVelocity { get; set; }

    /// <summary>World-space centre of mass: the body's when it is simulated, else the object's position.</summary>
    public Vec3 CenterOfMass => usesRigidBody && rb is not null ? Transform.TransformPoint(rb.CenterOfMass) : Transform.Position;

    public bool UsesRigidBody => usesRigidBody;

    protected override void Awake()
    {
        _lastPosition = Transform.Position;
        _lastRotation = Transform.Rotation;
        UpdateRigidBodyStatus();
        foreach (MeshCollider mc in GetComponents<MeshCollider>())
        {
            if (mc.Convex) continue;
            mc.Enabled = false;
            Log.Error("Spindra - (" + GameObject.Name + ") has a mesh collider that is not convex. Mesh colliders are slow in contact, but it will slow down any Spindra surface it touches even more. Disabled!");
        }
    }

    protected override void FixedUpdate()
    {
        // The velocity rays are editor drawing; measuring still moves the baselines, as there.
        if (showVelocities) UpdateVelocities();
    }

    public void UpdateRigidBodyStatus()
    {
        rb = GetComponent<Rigidbody>();
        usesRigidBody = rb is not null && !rb.IsKinematic;
    }

    /// <summary>Measures the motion since the previous call, whoever made it.</summary>
    public void UpdateVelocities()
    {
        Vec3 old = LinearVelocity;
        if (usesRigidBody && rb is not null)
        {
            LinearVelocity = rb.Velocity;
            AngularVelocity = rb.AngularVelocity;
        }
        else
        {
            Vec3 position = Transform.Position;
            Quat rotation = Transform.Rotation;
            LinearVelocity = (position - _lastPosition) / Time.FixedDeltaTime;
            _lastPosition = position;
            AngularVelocity = SpindraUtils.GetAngularVelocity(_lastRotation, rotation);
            _lastRotation = rotation;
        }
        if (speedDampening)
            LinearVelocity = old + (LinearVelocity - old) * Math.Clamp(1f - speedDampValue, 0f, 1f);
    }
}
