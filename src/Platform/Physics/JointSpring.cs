namespace Trailhaul.Platform.Physics;

/// <summary>Suspension spring: stiffness (N/m), damper (N·s/m) and rest target as a fraction of travel (0 = fully extended).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
