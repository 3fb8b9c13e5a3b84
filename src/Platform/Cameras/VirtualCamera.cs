using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Cameras;

/// <summary>Which axes a camera rig's follow offset is measured in.</summary>
public enum FollowBinding
{
    /// <summary>The offset is in world axes.</summary>
    World,
    /// <summary>The offset turns with the target's heading (yaw) only.</summary>
    TargetHeading,
    /// <summary>The offset turns with the target's full rotation.</summary>
    Target,
}

/// <summary>
/// A camera rig: stands at an offset from its follow target and turns to its look-at target,
/// with damping. The brain on the real camera shows the active rig of highest priority.
/// Switching the rig's object on or off moves the view to or away from it.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    // after one damping time, 1 % of a step is left
    private const float LogResidual = -4.6051702f;

    /// <summary>Among enabled rigs the one of highest priority is shown; on a tie the one enabled last.</summary>
    public int Priority = 10;
    /// <summary>The transform the rig stands off from; null keeps the rig where it is.</summary>
    public Transform? Follow;
    /// <summary>The transform the rig aims at; null keeps its own rotation.</summary>
    public Transform? LookAt;
    /// <summary>Offset from the follow target in metres, in the axes of <see cref="Binding"/>.</summary>
    public Vec3 FollowOffset = new(0f, 2f, -6f);
    /// <summary>Which axes <see cref="FollowOffset"/> is measured in.</summary>
    public FollowBinding Binding = FollowBinding.TargetHeading;
    /// <summary>Seconds to (nearly) catch up with the follow target along each axis of the binding; 0 is rigid.</summary>
    public Vec3 Damping = new(1f, 1f, 1f);
    /// <summary>Seconds to (nearly) turn onto the look-at target; 0 is rigid.</summary>
    public float LookAtDamping;
    /// <summary>Offset of the aimed point from the look-at target, in world axes.</summary>
    public Vec3 LookAtOffset;
    /// <summary>Vertical field of view in degrees while this rig is shown.</summary>
    public float FieldOfView = 60f;
    /// <summary>Blend time into this rig; negative uses the brain's default.</summary>
    public float BlendInTime = -1f;

    internal long ActivationStamp;
    private bool _hasState;
    private CameraPose _state;

    /// <summary>The pose this rig last computed.</summary>
    public CameraPose State => _hasState ? _state : new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);

    /// <summary>Registers the rig and forgets its damping history, so it starts at its targets.</summary>
    protected internal override void OnEnable()
    {
        _hasState = false;
        Engine.Current.GetOrAddSystem<VirtualCameraRegistry>().Add(this);
    }

    /// <summary>Unregisters the rig; the brain moves to the next one.</summary>
    protected internal override void OnDisable() => Engine.CurrentOrNull?.GetSystem<VirtualCameraRegistry>()?.Remove(this);

    /// <summary>Forgets the damping history: the next step snaps to the targets.</summary>
    public void PreviousStateIsValid(bool valid) => _hasState &= valid;

    /// <summary>One step of the rig. The brain calls it for the rigs it shows.</summary>
    public CameraPose Step(float dt)
    {
        bool snap = !_hasState || dt <= 0f;
        Vec3 position = _hasState ? _state.Position : Transform.Position;
        Quat rotation = _hasState ? _state.Rotation : Transform.Rotation;

        if (Follow is { } follow && follow)
        {
            Quat frame = BindingRotation(follow);
            Vec3 desired = follow.Position + Vec3.Transform(FollowOffset, frame);
            if (snap) position = desired;
            else
            {
                Quat inv = Quat.Inverse(frame);
                Vec3 delta = Vec3.Transform(desired - position, inv);
                delta = new Vec3(delta.X * Fraction(Damping.X, dt), delta.Y * Fraction(Damping.Y, dt), delta.Z * Fraction(Damping.Z, dt));
                position += Vec3.Transform(delta, frame);
            }
        }
        else position = Transform.Position;

        Quat aim = rotation;
        if (LookAt is { } lookAt && lookAt)
        {
            Vec3 dir = lookAt.Position + LookAtOffset - position;
            if (dir.LengthSquared() > 1e-10f) aim = QuatUtil.LookRotation(dir, VecUtil.Up);
        }
        else if (Follow && Binding == FollowBinding.Target) aim = Follow!.Rotation;
        else if (!Follow) aim = Transform.Rotation;
        rotation = snap ? aim : Quat.Slerp(rotation, aim, Fraction(LookAtDamping, dt));

        _state = new CameraPose(position, Quat.Normalize(rotation), FieldOfView);
        _hasState = true;
        // a rig placed by hand keeps its transform untouched
        if (Follow || LookAt) Transform.SetPositionAndRotation(_state.Position, _state.Rotation);
        return _state;
    }

    private Quat BindingRotation(Transform target) => Binding switch
    {
        FollowBinding.World => Quat.Identity,
        FollowBinding.Target => target.Rotation,
        _ => Heading(target.Forward),
    };

    private static Quat Heading(Vec3 forward)
    {
        var flat = new Vec3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() < 1e-10f ? Quat.Identity : QuatUtil.LookRotation(flat, VecUtil.Up);
    }

    /// <summary>Share of the remaining distance covered in one step of exponential damping.</summary>
    internal static float Fraction(float dampTime, float dt) => dampTime <= 0f ? 1f : 1f - MathF.Exp(LogResidual * dt / dampTime);
}
