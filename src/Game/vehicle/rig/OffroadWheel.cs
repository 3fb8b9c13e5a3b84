using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Vehicle;

/// <summary>The visual running gear of one truck wheel and the pose it follows.</summary>
[Serializable]
public sealed class OffroadWheel
{
    /// <summary>The truck's physics wheel; the rig only reads it (and sets its radius in the layout).</summary>
    public WheelCollider? wheelCollider;
    public GameObject? SteeringJoint1;
    public GameObject? SteeringJoint2;
    public GameObject? Wheel;
    public GameObject? Arm1;
    public GameObject? Arm2;
    public GameObject? AbsorberUp;
    public GameObject? AbsorberDown;
    public GameObject? Spring;
    /// <summary>Optional, except on the two front wheels.</summary>
    public GameObject? Knuckle;

    // refreshed every physics step
    public Vec3 WCPosition;
    public Quat WCRotation = Quat.Identity;
    /// <summary>Hub and cardan spin in degrees per physics step.</summary>
    public float AngularVelocity;

    /// <summary>Rest local position of AbsorberUp, the base of the layout.</summary>
    public Vec3 AbsorberUpDefPos;
    /// <summary>Rest local position of the wheel collider's object, the base of the layout.</summary>
    public Vec3 WheelColliderDefPos;
}
