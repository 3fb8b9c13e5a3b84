using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Vehicle;

/// <summary>Places a visible wheel at its wheel collider's pose (suspension travel, steer and spin).</summary>
public sealed class WheelModelFollower : Behaviour
{
    public WheelCollider? wheelCollider;
    /// <summary>The model to move; this object when unset.</summary>
    public Transform? model;

    protected override void LateUpdate()
    {
        if (!wheelCollider) return;
        wheelCollider!.GetWorldPose(out Vec3 position, out Quat rotation);
        (model ?? Transform).SetPositionAndRotation(position, rotation);
    }
}
