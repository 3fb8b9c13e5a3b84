using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// A simulated body. Colliders on its object and on child objects (up to the next body) form its
/// shape. The transform follows the body after every physics step; moving the transform moves
/// the body (a kinematic body moved that way carries the measured velocity, so it pushes and
/// carries what rests on it).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vec3 _centerOfMass;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vec3 _velocity;
    private Vec3 _angularVelocity;
    private RigidbodyConstraints _constraints;
    private float _maxAngularVelocity = DefaultMaxAngularVelocity;

    /// <summary>Spin cap a body gets unless it sets its own (rad/s).</summary>
    public const float DefaultMaxAngularVelocity = 50f;

    internal PhysicsBody? Body;
    internal PhysicsWorld? World;
    private IRigidbodyHost? Host => World;
    internal Vec3 ForceSum;
    internal Vec3 TorqueSum;
    internal Vec3 PreStepVelocity;
    internal bool HasMoveTarget;
    internal Vec3 MoveTargetPosition;
    internal Quat MoveTargetRotation = Quat.Identity;
    internal bool HasRotationTarget;
    internal Vec3 PreviousPosition, CurrentPosition;
    internal Quat PreviousRotation = Quat.Identity, CurrentRotation = Quat.Identity;
    internal bool CenterOfMassSet;
    internal Vec3 CenterOfMassValue => _centerOfMass;

    /// <summary>Mass in kg; must be positive and finite.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            FiniteGuard.Check(value, this, nameof(Mass));
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Rigidbody on '{FiniteGuard.PathOf(this)}': Mass must be positive.");
            _mass = value;
            Body?.ApplyMass();
        }
    }

    /// <summary>Centre of mass in the object's local space (computed from the colliders until set).</summary>
    public Vec3 CenterOfMass
    {
        get => Body is not null ? Body.CenterOfMass : _centerOfMass;
        set
        {
            _centerOfMass = FiniteGuard.Check(value, this, nameof(CenterOfMass));
            CenterOfMassSet = true;
            if (Body is not null) Host!.ChangeCenterOfMass(this);
        }
    }

    /// <summary>Forget a set centre of mass and compute it from the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        CenterOfMassSet = false;
        if (Body is not null) Body.ShapesDirty = true;
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vec3 WorldCenterOfMass => Body is not null ? Body.Body.Position.ToV() : Transform.TransformPoint(_centerOfMass);

    /// <summary>Linear drag: velocity is scaled by 1 / (1 + drag·dt) every step.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, FiniteGuard.Check(value, this, nameof(Drag))); }

    /// <summary>Angular drag: angular velocity is scaled by 1 / (1 + drag·dt) every step.</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, FiniteGuard.Check(value, this, nameof(AngularDrag))); }

    /// <summary>
    /// Largest angular speed the body may reach (rad/s, default 50); the simulation clamps the spin
    /// to it every substep. A light body kicked by a huge spin would otherwise turn its contacts
    /// into a catapult.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, FiniteGuard.Check(value, this, nameof(MaxAngularVelocity)));
    }

    /// <summary>Whether gravity acts on the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.Body.AffectedByGravity = value; }
    }

    /// <summary>Moved only by code (<see cref="MovePosition"/>); pushes dynamic bodies, is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null) Host!.ApplyMotionType(this);
        }
    }

    /// <summary>Axes the body may not move or turn along.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body is not null) Body.Body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Linear velocity in world space (m/s).</summary>
    public Vec3 Velocity
    {
        get => Body is not null ? Body.Body.Velocity.ToV() : _velocity;
        set
        {
            _velocity = FiniteGuard.Check(value, this, nameof(Velocity));
            if (Body is not null && !_isKinematic) Body.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in world space (rad/s).</summary>
    public Vec3 AngularVelocity
    {
        get => Body is not null ? Body.Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = ClampSpin(FiniteGuard.Check(value, this, nameof(AngularVelocity)));
            if (Body is not null && !_isKinematic) Body.Body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    /// <summary>World position of the object (not of the centre of mass). Setting it teleports the body.</summary>
    public Vec3 Position
    {
        get
        {
            if (Body is null) return Transform.Position;
            Body.GetPose(out Vec3 p, out _);
            return p;
        }
        set
        {
            Transform.Position = FiniteGuard.Check(value, this, nameof(Position));
            Host?.TeleportFromTransform(this);
        }
    }

    /// <summary>World rotation; setting it teleports the body.</summary>
    public Quat Rotation
    {
        get => Body is not null ? Body.Body.Orientation.ToQ() : Transform.Rotation;
        set
        {
            Transform.Rotation = FiniteGuard.Check(value, this, nameof(Rotation));
            Host?.TeleportFromTransform(this);
        }
    }

    /// <summary>Applies a force in world axes; the mode says whether it is a force, an acceleration, an impulse or a velocity change. Non-finite values are refused.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        FiniteGuard.Check(force, this, "force");
        switch (mode)
        {
            case ForceMode.Force: ForceSum += force; break;
            case ForceMode.Acceleration: ForceSum += force * _mass; break;
            case ForceMode.Impulse: ApplyVelocityChange(force / _mass); break;
            case ForceMode.VelocityChange: ApplyVelocityChange(force); break;
        }
    }

    /// <summary>Applies a force in world axes.</summary>
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vec3(x, y, z), mode);

    /// <summary>Force along the body's local axes.</summary>
    public void AddRelativeForce(Vec3 force, ForceMode mode = ForceMode.Force) => AddForce(Vec3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        FiniteGuard.Check(position, this, "force position");
        AddForce(force, mode);
        AddTorque(Vec3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Applies a torque in world axes; the mode as for <see cref="AddForce(Vec3, ForceMode)"/>. Non-finite values are refused.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        FiniteGuard.Check(torque, this, "torque");
        switch (mode)
        {
            case ForceMode.Force: TorqueSum += torque; break;
            case ForceMode.Acceleration: TorqueSum += InertiaTimes(torque); break;
            case ForceMode.Impulse: ApplyAngularVelocityChange(InverseInertiaTimes(torque)); break;
            case ForceMode.VelocityChange: ApplyAngularVelocityChange(torque); break;
        }
    }

    /// <summary>Applies a torque along the body's local axes.</summary>
    public void AddRelativeTorque(Vec3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vec3.Transform(torque, Rotation), mode);

    /// <summary>Velocity of the body at a world point (m/s).</summary>
    public Vec3 GetPointVelocity(Vec3 worldPoint) => Velocity + Vec3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Kinematic: moves there during the next step (pushing what is in the way). Dynamic: teleports at the next step.</summary>
    public void MovePosition(Vec3 position)
    {
        FiniteGuard.Check(position, this, nameof(MovePosition));
        HasMoveTarget = true;
        MoveTargetPosition = position;
        if (!HasRotationTarget) MoveTargetRotation = Rotation;
    }

    /// <summary>Kinematic: turns there during the next step. Dynamic: teleports at the next step.</summary>
    public void MoveRotation(Quat rotation)
    {
        FiniteGuard.Check(rotation, this, nameof(MoveRotation));
        if (!HasMoveTarget) MoveTargetPosition = Position;
        HasMoveTarget = true;
        HasRotationTarget = true;
        MoveTargetRotation = rotation;
    }

    /// <summary>Whether the solver has put the body to sleep.</summary>
    public bool IsSleeping => Body is not null && !Body.Body.IsActive;

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => Body?.Body.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches it.</summary>
    public void Sleep() => Body?.Body.SetActivationState(false);

    /// <summary>
    /// Pose for drawing between physics steps: alpha 0 is the pose after the second-to-last step,
    /// alpha 1 the pose after the last step (the transform). Hosts pass <c>engine.InterpolationAlpha</c>
    /// and draw this object (and its children, relative to it) at the result. Before the first step
    /// both ends are the transform pose.
    /// </summary>
    public void GetInterpolatedPose(float alpha, out Vec3 position, out Quat rotation)
    {
        if (Body is null || Host is null || !Host.HasStepped(this))
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        alpha = Math.Clamp(alpha, 0f, 1f);
        position = Vec3.Lerp(PreviousPosition, CurrentPosition, alpha);
        rotation = Quat.Slerp(PreviousRotation, CurrentRotation, alpha);
    }

    internal bool StepRecorded;
    internal bool Leaving;

    internal void StoreVelocities(Vec3 v, Vec3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    private void ApplyVelocityChange(Vec3 dv)
    {
        if (Body is null) { _velocity += dv; return; }
        if (_isKinematic) return;
        Body.Body.Velocity = Body.Body.Velocity + dv.ToJ();
    }

    private void ApplyAngularVelocityChange(Vec3 dw)
    {
        if (Body is null) { _angularVelocity = ClampSpin(_angularVelocity + dw); return; }
        if (_isKinematic) return;
        Body.Body.AngularVelocity = ClampSpin(Body.Body.AngularVelocity.ToV() + dw).ToJ();
    }

    /// <summary>The spin scaled down to <see cref="MaxAngularVelocity"/> when it is faster.</summary>
    internal Vec3 ClampSpin(Vec3 w)
    {
        float sq = w.LengthSquared();
        float max = _maxAngularVelocity;
        return sq > max * max ? w * (max / MathF.Sqrt(sq)) : w;
    }

    internal Vec3 InverseInertiaTimes(Vec3 v)
    {
        if (Body is null) return v / _mass;
        JSymmetricMatrix inv = Body.Body.Data.InverseInertiaWorld;
        return JVector.Transform(v.ToJ(), inv).ToV();
    }

    private Vec3 InertiaTimes(Vec3 v)
    {
        if (Body is null) return v * _mass;
        JSymmetricMatrix inv = Body.Body.Data.InverseInertiaWorld;
        JMatrix full = (JMatrix)inv;
        return JMatrix.Inverse(full, out JMatrix inertia) ? JVector.Transform(v.ToJ(), inertia).ToV() : v * _mass;
    }

    internal Vec3 StoredVelocity => _velocity;
    internal Vec3 StoredAngularVelocity => _angularVelocity;

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        MotionAxes m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal override void OnEngineActiveChanged(bool active)
    {
        if (active) ((IRigidbodyHost)PhysicsWorld.Of(Engine.Current)).AddRigidbody(this);
        else Host?.RemoveRigidbody(this);
    }

    internal override void OnEngineDestroy() => Host?.RemoveRigidbody(this);
}
