using Jitter2.Dynamics.Constraints;
using Trailhaul.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Holds a point of this object's body (<see cref="Anchor"/>, in this object's local space) on a
/// point of another body (<see cref="ConnectedAnchor"/>, in that body's local space), or on a fixed
/// world point when <see cref="ConnectedBody"/> is null. Rotation is free unless the swing (cone
/// around <see cref="Axis"/>) or twist (about <see cref="Axis"/>) limits are below 180°.
///
/// The constraint is made at the first physics step the joint and both bodies are in the world,
/// and again whenever a body re-enters the world (disable and enable, destroy and replace). It is
/// removed when the joint is disabled or destroyed; Jitter drops it with either body.
/// </summary>
public sealed class BallJoint : Behaviour
{
    private const float FreeAngle = 180f;

    private Rigidbody? _connectedBody;
    private Vec3 _anchor;
    private Vec3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private Vec3 _axis = Vec3.UnitZ;
    private float _swingLimit = FreeAngle;
    private float _twistLimit = FreeAngle;

    private JWorld? _world;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
    private PhysicsBody? _bodyA;
    private PhysicsBody? _bodyB;
    private Vec3 _comA, _comB;
    private bool _connectedAnchorConfigured;
    private bool _warnedNoBody;

    /// <summary>The other body; null holds the anchor on a fixed world point.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            _connectedAnchorConfigured = false;
            Disconnect();
        }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vec3 Anchor { get => _anchor; set { _anchor = value; Disconnect(); } }

    /// <summary>Joint point in the connected body's local space (a world point without a connected body).</summary>
    public Vec3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            _connectedAnchorConfigured = true;
            Disconnect();
        }
    }

    /// <summary>
    /// When set, the connected anchor is taken from where <see cref="Anchor"/> is when the joint
    /// first connects (the bodies keep their relative placement); otherwise the given connected
    /// anchor is used and the solver pulls the two points together.
    /// </summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; Disconnect(); }
    }

    /// <summary>Twist axis in this object's local space; the swing cone opens around it.</summary>
    public Vec3 Axis
    {
        get => _axis;
        set
        {
            if (!(value.LengthSquared() > 1e-12f) || !float.IsFinite(value.LengthSquared())) throw new ArgumentOutOfRangeException(nameof(value), value, "Axis must be a finite non-zero vector.");
            _axis = value;
            Disconnect();
        }
    }

    /// <summary>Largest angle (degrees) the axes of the two bodies may open; 180 or more leaves swing free.</summary>
    public float SwingLimit { get => _swingLimit; set { _swingLimit = CheckAngle(value); Disconnect(); } }

    /// <summary>Largest twist (degrees) either way about the axis; 180 or more leaves twist free.</summary>
    public float TwistLimit { get => _twistLimit; set { _twistLimit = CheckAngle(value); Disconnect(); } }

    /// <summary>Whether the constraint is in the physics world now.</summary>
    public bool IsConnected => _socket is { IsValid: true };

    /// <summary>World position of this object's joint point.</summary>
    public Vec3 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>World position of the connected body's joint point.</summary>
    public Vec3 ConnectedWorldAnchor => _connectedBody is { } cb && cb ? cb.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

    private static float CheckAngle(float degrees)
    {
        if (!(degrees >= 0f) || float.IsNaN(degrees)) throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "A limit angle must be 0 or more degrees.");
        return degrees;
    }

    /// <summary>Drops the joint from the physics world.</summary>
    protected internal override void OnDisable() => Disconnect();

    internal override void OnEngineDestroy() => Disconnect();

    /// <summary>Connects the joint once both bodies exist, and follows changes of the connected body.</summary>
    protected internal override void FixedUpdate()
    {
        Rigidbody? own = GetComponentInParent<Rigidbody>();
        PhysicsBody? a = own is not null && own ? own.Body : null;
        if (a is null)
        {
            if (_socket is not null) Disconnect();
            if (!_warnedNoBody && own is null)
            {
                _warnedNoBody = true;
                Log.Warning($"BallJoint ({GameObject.Name}): no Rigidbody on the object or a parent, the joint does nothing");
            }
            return;
        }
        bool wantsConnected = _connectedBody is not null;
        PhysicsBody? b = wantsConnected && _connectedBody ? _connectedBody!.Body : null;
        if (wantsConnected && (b is null || ReferenceEquals(a, b)))
        {
            if (_socket is not null) Disconnect();
            return;
        }
        // a body rebuilt into a new Jitter body, or a shifted centre of mass, leaves stale anchors
        if (_socket is not null && (!_socket.IsValid || !ReferenceEquals(a, _bodyA) || !ReferenceEquals(b, _bodyB)
            || a.CenterOfMass != _comA || (b is not null && b.CenterOfMass != _comB)))
        {
            Disconnect();
        }
        if (_socket is null) Connect(own!, a, b);
    }

    private void Connect(Rigidbody own, PhysicsBody a, PhysicsBody? b)
    {
        PhysicsWorld world = own.World!;
        JWorld jw = world.World;
        JRigidBody jb = b is not null ? b.Body : jw.NullBody;

        Vec3 worldAnchor = OnBody(a, own.Transform, WorldAnchor);
        if (_autoConfigureConnectedAnchor && !_connectedAnchorConfigured)
        {
            _connectedAnchor = b is not null ? _connectedBody!.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
            _connectedAnchorConfigured = true;
        }
        Vec3 connectedWorld = b is not null ? OnBody(b, _connectedBody!.Transform, _connectedBody.Transform.TransformPoint(_connectedAnchor)) : _connectedAnchor;

        _socket = jw.CreateConstraint<BallSocket>(a.Body, jb);
        _socket.Initialize(worldAnchor.ToJ());
        _socket.Anchor2 = connectedWorld.ToJ();

        Vec3 axis = Vec3.Normalize(Vec3.Transform(_axis, Rotation(a)));
        if (_swingLimit < FreeAngle)
        {
            _cone = jw.CreateConstraint<ConeLimit>(a.Body, jb);
            _cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(_swingLimit, 0.1f, FreeAngle - 0.1f)));
        }
        if (_twistLimit < FreeAngle)
        {
            _twist = jw.CreateConstraint<TwistAngle>(a.Body, jb);
            _twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(-_twistLimit, _twistLimit));
        }
        _world = jw;
        _bodyA = a;
        _bodyB = b;
        _comA = a.CenterOfMass;
        _comB = b?.CenterOfMass ?? Vec3.Zero;
        a.Body.SetActivationState(true);
        b?.Body.SetActivationState(true);
    }

    /// <summary>
    /// A point given through the transforms, placed on the body's simulated pose (the transform may
    /// have been moved this frame, before the body follows it).
    /// </summary>
    private static Vec3 OnBody(PhysicsBody body, Transform bodyTransform, Vec3 worldPoint)
    {
        Vec3 local = Vec3.Transform(worldPoint - bodyTransform.Position, Quat.Inverse(bodyTransform.Rotation));
        body.GetPose(out Vec3 p, out Quat q);
        return p + Vec3.Transform(local, q);
    }

    private Quat Rotation(PhysicsBody a)
    {
        // this object's rotation relative to its body, on the body's simulated pose
        Quat relative = Quat.Inverse(a.Transform.Rotation) * Transform.Rotation;
        a.GetPose(out _, out Quat q);
        return q * relative;
    }

    private void Disconnect()
    {
        if (_world is not null)
        {
            Remove(_world, _socket);
            Remove(_world, _cone);
            Remove(_world, _twist);
        }
        _socket = null;
        _cone = null;
        _twist = null;
        _world = null;
        _bodyA = _bodyB = null;
    }

    private static void Remove(JWorld world, Constraint? c)
    {
        // Jitter already dropped it when one of the bodies left the world
        if (c is { IsValid: true }) world.Remove(c);
    }
}
