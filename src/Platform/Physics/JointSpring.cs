namespace Trailhaul.Platform.Physics;

/// <summary>Suspension spring: stiffness (N/m), damper (N·s/m) and rest target as a fraction of travel (0 = fully extended).</summary>
public struct JointSpring
{
    /// <summary>Stiffness in N/m.</summary>
    public float Spring;
    /// <summary>Damping in N·s/m.</summary>
    public float Damper;
    /// <summary>Rest position as a fraction of travel, 0 fully extended to 1 fully compressed.</summary>
    public float TargetPosition;

    /// <summary>A spring of the given stiffness, damping and rest position.</summary>
    /// <param name="spring">Stiffness in N/m.</param>
    /// <param name="damper">Damping in N·s/m.</param>
    /// <param name="targetPosition">Rest position as a fraction of travel.</param>
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
