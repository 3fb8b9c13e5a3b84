using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Vehicle;

/// <summary>Places a visible wheel at its wheel collider's pose (suspension travel, steer and spin).</summary>
public sealed class WheelModelFollower : Behaviour
{
    public WheelCollider? wheelCollider;
    /// <summary>The model to move; this object when unset.</summary>
    public Transform? model;

    private RenderWorld? _world;

    protected override void Start() => _world = RenderWorld.Of(Engine.Current);

    // the model is only seen: where no frame is drawn it rides along with the body as authored
    protected override void LateUpdate()
    {
        if (!wheelCollider || _world is { Drawn: false }) return;
        wheelCollider!.GetWorldPose(out Vec3 position, out Quat rotation);
        (model ?? Transform).SetPositionAndRotation(position, rotation);
    }
}
