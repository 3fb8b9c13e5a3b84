namespace Trailhaul.Platform.Physics;

/// <summary>Where and how a wheel touches the ground, as of the last physics step.</summary>
public struct WheelHit
{
    /// <summary>World point where the wheel touches the ground.</summary>
    public Vec3 Point;
    /// <summary>Ground normal at the contact, unit length.</summary>
    public Vec3 Normal;
    /// <summary>Suspension force pushing the wheel's body up (N).</summary>
    public float Force;
    /// <summary>World direction the wheel rolls along.</summary>
    public Vec3 ForwardDir;
    /// <summary>World direction across the wheel.</summary>
    public Vec3 SidewaysDir;
    /// <summary>(ω·R − v·f) / max(|v·f|, 1 m/s).</summary>
    public float ForwardSlip;
    /// <summary>atan(v·s / max(|v·f|, 1 m/s)), radians.</summary>
    public float SidewaysSlip;
    /// <summary>The collider the wheel stands on.</summary>
    public Collider? Collider;
}
