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

    /// <summary>Mount point offset in the object's local space.</summary>
    public Vec3 Center { get => _center; set => _center = FiniteGuard.Check(value, this, nameof(Center)); }

    /// <summary>Wheel radius (m); may change at run time.</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(1e-3f, FiniteGuard.Check(value, this, nameof(Radius))); }

    /// <summary>Wheel mass (kg); the wheel's spin inertia is ½·mass·radius².</summary>
    public float Mass { get => _mass; set => _mass = MathF.Max(1e-3f, FiniteGuard.Check(value, this, nameof(Mass))); }

    /// <summary>Spin damping: ω /= 1 + rate·h / I each substep.</summary>
    public float WheelDampingRate { get => _wheelDampingRate; set => _wheelDampingRate = FiniteGuard.Check(value, this, nameof(WheelDampingRate)); }
    private float _wheelDampingRate = 0.25f;

    /// <summary>Suspension travel (m).</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = FiniteGuard.Check(value, this, nameof(SuspensionDistance)); }
    private float _suspensionDistance = 0.3f;

    /// <summary>Height above the contact point at which tyre forces act (m).</summary>
    public float ForceAppPointDistance { get => _forceAppPointDistance; set => _forceAppPointDistance = FiniteGuard.Check(value, this, nameof(ForceAppPointDistance)); }
    private float _forceAppPointDistance;

    /// <summary>Suspension spring; non-finite values are refused.</summary>
    public JointSpring SuspensionSpring
    {
        get => _suspensionSpring;
        set
        {
            FiniteGuard.Check(value.Spring, this, "SuspensionSpring.Spring");
            FiniteGuard.Check(value.Damper, this, "SuspensionSpring.Damper");
            FiniteGuard.Check(value.TargetPosition, this, "SuspensionSpring.TargetPosition");
            _suspensionSpring = value;
        }
    }
    private JointSpring _suspensionSpring = new(35000f, 4500f, 0.5f);

    /// <summary>Grip along the wheel's rolling direction against slip ratio.</summary>
    public WheelFrictionCurve ForwardFriction { get => _forwardFriction; set => _forwardFriction = CheckCurve(value, nameof(ForwardFriction)); }
    private WheelFrictionCurve _forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Grip across the wheel against slip angle.</summary>
    public WheelFrictionCurve SidewaysFriction { get => _sidewaysFriction; set => _sidewaysFriction = CheckCurve(value, nameof(SidewaysFriction)); }
    private WheelFrictionCurve _sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    private WheelFrictionCurve CheckCurve(WheelFrictionCurve c, string name)
    {
        FiniteGuard.Check(c.ExtremumSlip, this, name + ".ExtremumSlip");
        FiniteGuard.Check(c.ExtremumValue, this, name + ".ExtremumValue");
        FiniteGuard.Check(c.AsymptoteSlip, this, name + ".AsymptoteSlip");
        FiniteGuard.Check(c.AsymptoteValue, this, name + ".AsymptoteValue");
        FiniteGuard.Check(c.Stiffness, this, name + ".Stiffness");
        return c;
    }

    /// <summary>Drive torque (N·m); positive drives forward.</summary>
    public float MotorTorque { get => _motorTorque; set => _motorTorque = FiniteGuard.Check(value, this, nameof(MotorTorque)); }
    private float _motorTorque;

    private float _brakeTorque;

    /// <summary>Brake torque (N·m, ≥ 0); it only ever slows the spin.</summary>
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = MathF.Max(0f, FiniteGuard.Check(value, this, nameof(BrakeTorque))); }

    /// <summary>Steer angle in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle { get => _steerAngle; set => _steerAngle = FiniteGuard.Check(value, this, nameof(SteerAngle)); }
    private float _steerAngle;

    /// <summary>Spin cap in revolutions per minute (0 = none); the motor stops pushing beyond it.</summary>
    public float RpmLimit { get => _rpmLimit; set => _rpmLimit = FiniteGuard.Check(value, this, nameof(RpmLimit)); }
    private float _rpmLimit;

    /// <summary>Sets the spin as if the physics had spun the wheel up (tests), in radians per second.</summary>
    internal void SetSpin(float radiansPerSecond) => _omega = radiansPerSecond;

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);

    /// <summary>Whether the wheel touched the ground in the last step.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>The part of the body's mass this wheel carries.</summary>
    public float SprungMass { get; internal set; }

    /// <summary>Current compression (m), 0 = fully extended.</summary>
    public float Compression => _compression;

    private float Inertia => 0.5f * _mass * _radius * _radius;

    internal Vec3 LocalMount => _localMount;

    /// <summary>The last step's ground contact; false (and the hit of the last contact) when not grounded.</summary>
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
        if (!ReferenceEquals(_tunedBody, body))
        {
            // a car on springs only sleeps once it has truly settled, not mid-bounce
            _tunedBody = body;
            body.DeactivationThreshold = (0.02f, 0.02f);
        }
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
    private Vec3 _subImpulse;
    private bool _subGroundDynamic;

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
        Vec3 groundVel = GroundVelocityAt(ground, contact, out bool groundDynamic);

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
        _subImpulse = up * (force * h);
        _subGroundDynamic = groundDynamic;
        _subGrounded = true;
        _subContact = contact;
        _subUp = up;
        _subWheelRot = wheelRot;
        _subForce = force;
    }

    /// <summary>
    /// Applies the suspension impulse found by <see cref="SuspensionPass"/>. Every wheel of a body
    /// measures its spring and damper on the same body state before any of them pushes, so the
    /// solve order adds no bias (one wheel's push never shows up in the next wheel's damper).
    /// </summary>
    internal void ApplySuspension()
    {
        if (_chassis is null || !_subGrounded) return;
        JVector contact = _subContact.ToJ();
        _chassis.Body.ApplyImpulse(_subImpulse.ToJ(), contact);
        if (_subGroundDynamic) _groundBody!.ApplyImpulse((-_subImpulse).ToJ(), contact);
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
        Vec3 groundVel = GroundVelocityAt(ground, contact, out bool groundDynamic);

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

        float slipF = (_omega * _radius - vf) / denomV;
        float slipS = MathF.Atan(vs / denomV);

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

        // a stopped wheel without throttle, or one the brake can hold still, is locked to the
        // ground: the constraint then works on the chassis alone and the spin stays zero
        float invMass = body.Mass > 0f ? 1f / body.Mass : 0f;
        JSymmetricMatrix invI = body.Data.InverseInertiaWorld;
        float kChassisF = invMass + AngularTerm(invI, r, f);
        Vec3 gt = _gravity - n * Vec3.Dot(_gravity, n);
        float brakeImpulse = _brakeTorque * h;
        bool hold = motor == 0f && MathF.Abs(vf) < HoldSpeed && MathF.Abs(_omega * _radius) < HoldSpeed;
        float jLocked = MathF.Abs(vf + Vec3.Dot(gt, f) * h) / kChassisF;
        // a braked wheel stays stopped when the brake can take the ground impulse that holds it
        _brakeCap = hold ? float.PositiveInfinity : (brakeImpulse + MathF.Abs(_omega) * inertia) / _radius;
        _locked = hold || (motor == 0f && brakeImpulse > 0f && MathF.Abs(_omega) * inertia <= brakeImpulse && jLocked <= _brakeCap);
        if (_locked) _omega = 0f;
        else if (brakeImpulse > 0f)
        {
            // 2. brake before the rolling solve, which turns the braking torque into tyre grip;
            // the spin may dip below zero here, the solve brings it back to rolling speed
            float dir = _omega != 0f ? MathF.Sign(_omega) : MathF.Sign(vf);
            _omega -= dir * brakeImpulse / inertia;
            _brakeDir = dir;
        }
        else _brakeDir = 0f;

        // grip limits for this substep: the longitudinal grip holds up to the peak; sideways the
        // rising branch of the curve applies once the wheel rolls (so tyres on one axle share the
        // turn instead of fighting), the full peak while nearly stopped (no creep on slopes)
        float load = force * h;
        WheelFrictionCurve ff = ForwardFriction, sf = SidewaysFriction;
        float rolling = Math.Clamp((MathF.Abs(vf) - 0.5f) / 1f, 0f, 1f);
        rolling = rolling * rolling * (3f - 2f * rolling);
        _limF = ff.Limit(slipF) * ff.Stiffness * load;
        _limS = (sf.Limit(slipS) + (MathF.Max(sf.Evaluate(slipS), 0.02f * sf.ExtremumValue) - sf.Limit(slipS)) * rolling) * sf.Stiffness * load;
        _peakF = MathF.Max(ff.ExtremumValue, ff.AsymptoteValue) * ff.Stiffness * load;
        _peakS = MathF.Max(sf.ExtremumValue, sf.AsymptoteValue) * sf.Stiffness * load;
        _accF = 0f;
        _accS = 0f;
        _tyreF = f;
        _tyreS = s;
        _tyreApp = app;
        _kChassisF = kChassisF;
        _kS = invMass + AngularTerm(invI, r, s);
        _gtF = Vec3.Dot(gt, f);
        _gtS = Vec3.Dot(gt, s);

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

    private JRigidBody? _tunedBody;
    private bool _locked;
    private float _brakeCap;
    private float _brakeDir;
    private float _limF, _limS, _peakF, _peakS, _accF, _accS, _kChassisF, _kS, _gtF, _gtS;
    private Vec3 _tyreF, _tyreS, _tyreApp;

    /// <summary>
    /// One solver iteration of the tyre constraints (a substep runs a few, over all wheels in
    /// turn); the accumulated impulse stays inside the grip limits and the friction ellipse.
    /// </summary>
    internal void TyreIteration(float h)
    {
        PhysicsBody? chassis = _chassis;
        if (chassis is null || !_subGrounded) return;
        JRigidBody body = chassis.Body;
        float inertia = Inertia;
        Vec3 com = body.Position.ToV();
        Vec3 r = _tyreApp - com;
        JRigidBody? ground = _groundBody;
        Vec3 groundVel = ground is null ? Vec3.Zero
            : ground.Velocity.ToV() + Vec3.Cross(ground.AngularVelocity.ToV(), _tyreApp - ground.Position.ToV());
        Vec3 va = body.Velocity.ToV() + Vec3.Cross(body.AngularVelocity.ToV(), r) - groundVel;
        float vf = Vec3.Dot(va, _tyreF);
        float vs = Vec3.Dot(va, _tyreS);

        float kF = _locked ? _kChassisF : _kChassisF + _radius * _radius / inertia;
        float target = _locked ? 0f : _omega * _radius;
        float jF = _accF + (target - vf - _gtF * h) / kF;
        float jS = _accS - (vs + _gtS * h) / _kS;
        // each direction within its own grip, then both inside the friction ellipse of the peaks
        float capF = _locked ? MathF.Min(_limF, _brakeCap) : _limF;
        jF = Math.Clamp(jF, -capF, capF);
        jS = Math.Clamp(jS, -_limS, _limS);
        if (_peakF > 1e-9f && _peakS > 1e-9f)
        {
            float ex = jF / _peakF, ey = jS / _peakS;
            float e2 = ex * ex + ey * ey;
            if (e2 > 1f)
            {
                float k = 1f / MathF.Sqrt(e2);
                jF *= k;
                jS *= k;
            }
        }
        float dF = jF - _accF, dS = jS - _accS;
        _accF = jF;
        _accS = jS;
        Vec3 impulse = _tyreF * dF + _tyreS * dS;
        body.ApplyImpulse(impulse.ToJ(), _tyreApp.ToJ());
        if (ground is not null && ground.MotionType == Jitter2.Dynamics.MotionType.Dynamic) ground.ApplyImpulse((-impulse).ToJ(), _tyreApp.ToJ());
        if (!_locked) _omega -= dF * _radius / inertia;
    }

    /// <summary>End of a substep: spin damping and wheel angle.</summary>
    internal void FinishSubStep(float h)
    {
        if (_chassis is null || !_subGrounded) return;
        float inertia = Inertia;
        // a brake never turns the wheel backwards
        if (_brakeDir != 0f && _omega * _brakeDir < 0f) _omega = 0f;
        _omega /= 1f + WheelDampingRate * h / inertia;
        _angle += _omega * h;
        if (_angle > MathF.PI * 2f || _angle < -MathF.PI * 2f) _angle %= MathF.PI * 2f;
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

    /// <summary>Velocity of the ground body at a contact point (zero for static ground).</summary>
    private static Vec3 GroundVelocityAt(JRigidBody? ground, Vec3 contact, out bool dynamic)
    {
        dynamic = ground is not null && ground.MotionType == Jitter2.Dynamics.MotionType.Dynamic;
        return ground is null ? Vec3.Zero
            : ground.Velocity.ToV() + Vec3.Cross(ground.AngularVelocity.ToV(), contact - ground.Position.ToV());
    }
}
