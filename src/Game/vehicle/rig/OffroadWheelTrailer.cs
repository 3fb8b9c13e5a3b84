using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Vehicle;

/// <summary>The visual running gear of one trailer wheel and the pose it follows.</summary>
[Serializable]
public sealed class OffroadWheelTrailer
{
    public WheelCollider? wheelCollider;
    public GameObject? SteeringJoint1;
    public GameObject? Wheel;
    public GameObject? AbsorberUp;
    public GameObject? AbsorberDown;
    public GameObject? Spring;

    // refreshed every physics step
    public Vec3 WCPosition;
    public Quat WCRotation = Quat.Identity;
    /// <summary>Hub spin in degrees per physics step.</summary>
    public float AngularVelocity;

    public Vec3 AbsorberUpDefPos;
    public Vec3 WheelColliderDefPos;
}
