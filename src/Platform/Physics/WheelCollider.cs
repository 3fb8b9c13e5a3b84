using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// A ray-cast wheel on a child object of a body. The mount (the object's position plus
/// <see cref="Center"/>) is the wheel centre at full compression; the suspension extends along the
/// object's −y by up to <see cref="SuspensionDistance"/>; the wheel rolls along the object's +z.
///
/// Suspension law (preloaded): F = m_s·g·cosθ + k·(x − target·travel) + c·ẋ, clamped ≥ 0, with
/// m_s the wheel's share of the body mass; the body therefore rests at the target position for
/// any spring rate. A stiff bump stop works in the last 10 % of travel.
///
/// Forces are impulses applied at the start of every solver substep: the ground is found once per
/// step, compression, suspension, tyre impulses and spin are recomputed each substep from the
/// current body pose. The tyre is a velocity constraint per direction (forward with the wheel's
/// inertia, sideways) whose impulse is clamped to curve limit × stiffness × load × h and to a
/// friction ellipse, so it holds on slopes and cannot overshoot.
/// </summary>
public sealed class WheelCollider : Collider
{
    private const float BumpStopStart = 0.9f;
    private const float BumpStopFactor = 10f;
    private const float HoldSpeed = 0.1f;

    private Vec3 _center;
    private float _radius = 0.5f;
    private float _mass = 20f;

    // per-step ground cache
    private bool _hasGround;
    private Vec3 _groundPoint;
    private Vec3 _groundNormal = Vec3.UnitY;
    private JRigidBody? _groundBody;
    private Collider? _groundCollider;
    private PhysicsBody? _chassis;
    private Vec3 _localMount;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _gravity;

    // state
    private float _omega;
    private float _angle;
    private float _compression;
    private bool _grounded;
    private WheelHit _hit;

    internal int SprungStamp;
    internal (float, float, float, float, float, float, bool) DebugState;

    /// <summary>Mount point offset in the object's local space.</summary>
    public Vec3 Center { get => _center; set => _center = value; }

    /// <summary>Wheel radius (m); may change at run time.</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(1e-3f, value); }

    /// <summary>Wheel mass (kg); the wheel's spin inertia is ½·mass·radius².</summary>
    public float Mass { get => _mass; set => _mass = MathF.Max(1e-3f, value); }

    /// <summary>Spin damping: ω /= 1 + rate·h / I each substep.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Suspension travel (m).</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Height above the contact point at which tyre forces act (m).</summary>
    public float ForceAppPointDistance { get; set; }

    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Drive torque (N·m); positive drives forward.</summary>
    public float MotorTorque { get; set; }

    private float _brakeTorque;

    /// <summary>Brake torque (N·m, ≥ 0); it only ever slows the spin.</summary>
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = MathF.Max(0f, value); }

    /// <summary>Steer angle in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Spin cap in revolutions per minute (0 = none); the motor stops pushing beyond it.</summary>
    public float RpmLimit { get; set; }

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);

    public bool IsGrounded => _grounded;

    /// <summary>The part of the body's mass this wheel carries.</summary>
    public float SprungMass { get; internal set; }

    /// <summary>Current compression (m), 0 = fully extended.</summary>
    public float Compression => _compression;

    private float Inertia => 0.5f * _mass * _radius * _radius;

    internal Vec3 LocalMount => _localMount;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Wheel centre and rotation (steer and spin) in world space, from the last physics step.</summary>
    public void GetWorldPose(out Vec3 position, out Quat rotation)
    {
        Transform t = Transform;
        Vec3 up = t.Up;
        Vec3 mount = t.TransformPoint(_center);
        position = mount - up * (SuspensionDistance - _compression);
        rotation = t.Rotation * Quat.CreateFromAxisAngle(Vec3.UnitY, SteerAngle * MathF.PI / 180f) * Quat.CreateFromAxisAngle(Vec3.UnitX, _angle);
    }

    internal override void BuildShapes(in Matrix4x4 colliderToBody, List<RigidBodyShape> into, PhysicsBody? owner) { }

    /// <summary>Once per step: mount in body space and the ground under the wheel.</summary>
    internal void PreStep(PhysicsWorld world)
    {
        _hasGround = false;
        _chassis = Holder is { IsStatic: false } h ? h : null;
        if (_chassis is null || !IsActiveAndEnabled)
        {
            _grounded = false;
            return;
        }
        JRigidBody body = _chassis.Body;
        Transform t = Transform;
        Quat bodyRot = body.Orientation.ToQ();
        Vec3 bodyPos = body.Position.ToV();
        Quat inv = Quat.Inverse(bodyRot);
        _localMount = Vec3.Transform(t.TransformPoint(_center) - bodyPos, inv);
        _localRotation = Quat.Normalize(inv * t.Rotation);
        _gravity = world.Gravity;

        Vec3 mount = bodyPos + Vec3.Transform(_localMount, bodyRot);
        Vec3 down = -Vec3.Transform(Vec3.UnitY, bodyRot * _localRotation);
        float length = SuspensionDistance + _radius;
        if (world.WheelRay(mount, down, length, body, GameObject.Layer, out RigidBodyShape? shape, out Vec3 normal, out float distance))
        {
            _hasGround = true;
            _groundPoint = mount + down * distance;
            _groundNormal = normal.LengthSquared() > 0.5f ? Vec3.Normalize(normal) : -down;
            _groundBody = shape!.RigidBody;
            _groundCollider = world.InfoOf(shape)?.Collider;
        }
        else
        {
            _groundBody = null;
            _groundCollider = null;
        }
    }

    // substep state shared by the suspension and tyre passes
    private bool _subGrounded;
    private Vec3 _subContact;
    private Vec3 _subUp;
    private Quat _subWheelRot;
    private float _subForce;

    /// <summary>
    /// First pass of a substep: suspension of every wheel goes in before any tyre impulse, so
    /// the tyres of a body see (and cancel) the motion the whole suspension produced.
    /// </summary>
    internal void SuspensionPass(float h)
    {
        _subGrounded = false;
        PhysicsBody? chassis = _chassis;
        if (chassis is null || h <= 0f) return;
        JRigidBody body = chassis.Body;
        float inertia = Inertia;
        if (!body.IsActive)
        {
            if (MotorTorque != 0f) body.SetActivationState(true);
            return;
        }

        Quat bodyRot = body.Orientation.ToQ();
        Vec3 com = body.Position.ToV();
        Quat wheelRot = bodyRot * _localRotation;
        Vec3 up = Vec3.Transform(Vec3.UnitY, wheelRot);
        Vec3 mount = com + Vec3.Transform(_localMount, bodyRot);
        float travel = MathF.Max(SuspensionDistance, 1e-4f);

        float distance = float.PositiveInfinity;
        if (_hasGround)
        {
            // along -up from the mount to the cached ground plane
            float denom = Vec3.Dot(-up, _groundNormal);
            if (denom < -0.05f) distance = Vec3.Dot(_groundPoint - mount, _groundNormal) / denom;
        }
        float x = travel - (distance - _radius);
        if (!_hasGround || !(x > 0f))
        {
            _grounded = false;
            _compression = 0f;
            _hit = default;
            Spin(h, inertia, 0f, false);
            return;
        }
        _grounded = true;
        _compression = MathF.Min(x, travel);
        Vec3 n = _groundNormal;
        Vec3 contact = mount - up * distance;

        Vec3 v = body.Velocity.ToV();
        Vec3 w = body.AngularVelocity.ToV();
        JRigidBody? ground = _groundBody;
        bool groundDynamic = ground is not null && ground.MotionType == Jitter2.Dynamics.MotionType.Dynamic;
        Vec3 groundVel = ground is null ? Vec3.Zero
            : ground.Velocity.ToV() + Vec3.Cross(ground.AngularVelocity.ToV(), contact - ground.Position.ToV());

        // suspension (preloaded law plus bump stop)
        JointSpring spring = SuspensionSpring;
        Vec3 pointVel = v + Vec3.Cross(w, contact - com) - groundVel;
        float xDot = -Vec3.Dot(pointVel, up);
        float g = _gravity.Length();
        float cosTheta = g > 1e-6f ? MathF.Max(0f, Vec3.Dot(up, -_gravity / g)) : 0f;
        float force = SprungMass * g * cosTheta + spring.Spring * (x - spring.TargetPosition * travel) + spring.Damper * xDot;
        float bump = BumpStopStart * travel;
        if (x > bump) force += BumpStopFactor * spring.Spring * (x - bump);
        force = MathF.Max(0f, force);
        Vec3 suspensionImpulse = up * (force * h);
        body.ApplyImpulse(suspensionImpulse.ToJ(), contact.ToJ());
        if (groundDynamic) ground!.ApplyImpulse((-suspensionImpulse).ToJ(), contact.ToJ());
        _subGrounded = true;
        _subContact = contact;
        _subUp = up;
        _subWheelRot = wheelRot;
        _subForce = force;
    }

    /// <summary>Second pass of a substep: tyre impulses and spin.</summary>
    internal void TyrePass(float h)
    {
        PhysicsBody? chassis = _chassis;
        if (chassis is null || h <= 0f || !_subGrounded) return;
        JRigidBody body = chassis.Body;
        float inertia = Inertia;
        Vec3 com = body.Position.ToV();
        Vec3 contact = _subContact;
        Vec3 up = _subUp;
        Quat wheelRot = _subWheelRot;
        float force = _subForce;
        Vec3 n = _groundNormal;
        Vec3 v = body.Velocity.ToV();
        Vec3 w = body.AngularVelocity.ToV();
        JRigidBody? ground = _groundBody;
        bool groundDynamic = ground is not null && ground.MotionType == Jitter2.Dynamics.MotionType.Dynamic;
        Vec3 groundVel = ground is null ? Vec3.Zero
            : ground.Velocity.ToV() + Vec3.Cross(ground.AngularVelocity.ToV(), contact - ground.Position.ToV());

        // tyre frame: steered forward projected on the ground
        Quat steer = Quat.CreateFromAxisAngle(Vec3.UnitY, SteerAngle * MathF.PI / 180f);
        Vec3 f0 = Vec3.Transform(Vec3.UnitZ, wheelRot * steer);
        Vec3 f = f0 - n * Vec3.Dot(f0, n);
        if (f.LengthSquared() < 1e-8f) f = Vec3.Cross(Vec3.Transform(Vec3.UnitX, wheelRot), n);
        f = Vec3.Normalize(f);
        Vec3 s = Vec3.Cross(n, f);

        Vec3 app = contact + up * ForceAppPointDistance;
        Vec3 r = app - com;
        Vec3 va = v + Vec3.Cross(w, r) - groundVel;
        float vf = Vec3.Dot(va, f);
        float vs = Vec3.Dot(va, s);
        float denomV = MathF.Max(MathF.Abs(vf), 1f);

        // 1. motor
        float motor = MotorTorque;
        float cap = RpmLimit > 0f ? RpmLimit * 2f * MathF.PI / 60f : float.PositiveInfinity;
        if (motor != 0f)
        {
            float next = _omega + motor * h / inertia;
            if (motor > 0f && next > cap) next = MathF.Max(_omega, cap);
            if (motor < 0f && next < -cap) next = MathF.Min(_omega, -cap);
            _omega = next;
        }

        // 2. tyre impulses as velocity constraints, limited by grip
        float invMass = body.Mass > 0f ? 1f / body.Mass : 0f;
        JSymmetricMatrix invI = body.Data.InverseInertiaWorld;
        float kS = invMass + AngularTerm(invI, r, s);
        float kChassisF = invMass + AngularTerm(invI, r, f);
        float kF = kChassisF + _radius * _radius / inertia;
        Vec3 gt = _gravity - n * Vec3.Dot(_gravity, n);
        float slipF = (_omega * _radius - vf) / denomV;
        float slipS = MathF.Atan(vs / denomV);
        float jS = -(vs + Vec3.Dot(gt, s) * h) / kS;

        // a stopped wheel without throttle, or one the brake can hold still, is locked to the
        // ground: the constraint then works on the chassis alone and the spin stays zero
        float jLocked = (-vf - Vec3.Dot(gt, f) * h) / kChassisF;
        bool locked = motor == 0f && (MathF.Abs(vf) < HoldSpeed && MathF.Abs(_omega * _radius) < HoldSpeed
            || MathF.Abs(_omega) * inertia + MathF.Abs(jLocked) * _radius <= _brakeTorque * h);
        float jF = locked ? jLocked : (_omega * _radius - vf - Vec3.Dot(gt, f) * h) / kF;
        if (locked) _omega = 0f;
        float load = force * h;
        WheelFrictionCurve ff = ForwardFriction, sf = SidewaysFriction;
        float limF = ff.Limit(slipF) * ff.Stiffness * load;
        float limS = sf.Limit(slipS) * sf.Stiffness * load;
        float ex = limF > 1e-9f ? jF / limF : (jF != 0f ? float.PositiveInfinity : 0f);
        float ey = limS > 1e-9f ? jS / limS : (jS != 0f ? float.PositiveInfinity : 0f);
        float e2 = ex * ex + ey * ey;
        if (e2 > 1f)
        {
            if (float.IsInfinity(e2))
            {
                jF = limF > 1e-9f ? Math.Clamp(jF, -limF, limF) : 0f;
                jS = limS > 1e-9f ? Math.Clamp(jS, -limS, limS) : 0f;
            }
            else
            {
                float k = 1f / MathF.Sqrt(e2);
                jF *= k;
                jS *= k;
            }
        }
        DebugState = (vf, vs, jF, jS, limF, limS, locked);
        Vec3 tyreImpulse = f * jF + s * jS;
        body.ApplyImpulse(tyreImpulse.ToJ(), app.ToJ());
        if (groundDynamic) ground!.ApplyImpulse((-tyreImpulse).ToJ(), app.ToJ());
        if (!locked) _omega -= jF * _radius / inertia;

        Spin(h, inertia, force, true);

        _hit = new WheelHit
        {
            Point = contact,
            Normal = n,
            Force = force,
            ForwardDir = f,
            SidewaysDir = s,
            ForwardSlip = slipF,
            SidewaysSlip = slipS,
            Collider = _groundCollider,
        };
    }

    /// <summary>Brake, damping and angle (the motor is applied before the tyre when grounded).</summary>
    private void Spin(float h, float inertia, float load, bool grounded)
    {
        if (!grounded && MotorTorque != 0f)
        {
            float cap = RpmLimit > 0f ? RpmLimit * 2f * MathF.PI / 60f : float.PositiveInfinity;
            _omega = Math.Clamp(_omega + MotorTorque * h / inertia, -MathF.Max(cap, MathF.Abs(_omega)), MathF.Max(cap, MathF.Abs(_omega)));
        }
        float brake = _brakeTorque * h / inertia;
        if (MathF.Abs(_omega) <= brake) _omega = 0f;
        else _omega -= MathF.Sign(_omega) * brake;
        _omega /= 1f + WheelDampingRate * h / inertia;
        _angle += _omega * h;
        if (_angle > MathF.PI * 2f || _angle < -MathF.PI * 2f) _angle %= MathF.PI * 2f;
        _ = load;
    }

    private static float AngularTerm(in JSymmetricMatrix invI, Vec3 r, Vec3 dir)
    {
        Vec3 rc = Vec3.Cross(r, dir);
        Vec3 t = JVector.Transform(rc.ToJ(), invI).ToV();
        return Vec3.Dot(rc, t);
    }
}
