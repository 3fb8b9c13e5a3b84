using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Vehicle;

/// <summary>One wheel of a truck: its physics wheel and whether it steers.</summary>
[Serializable]
public sealed class Offroad_Wheel
{
    public WheelCollider? wheelCollider;

    /// <summary>This wheel takes the steer angle.</summary>
    public bool Steering;

    /// <summary>Brake torque last applied, read back from the wheel collider (for inspection).</summary>
    public float brakeTorq;
}
