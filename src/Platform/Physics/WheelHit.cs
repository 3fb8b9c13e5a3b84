namespace Trailhaul.Platform.Physics;

/// <summary>Where and how a wheel touches the ground, as of the last physics step.</summary>
public struct WheelHit
{
    public Vec3 Point;
    public Vec3 Normal;
    /// <summary>Suspension force pushing the wheel's body up (N).</summary>
    public float Force;
    public Vec3 ForwardDir;
    public Vec3 SidewaysDir;
    /// <summary>(ω·R − v·f) / max(|v·f|, 1 m/s).</summary>
    public float ForwardSlip;
    /// <summary>atan(v·s / max(|v·f|, 1 m/s)), radians.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}
