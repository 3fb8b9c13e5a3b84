namespace Trailhaul.Platform.Physics;

/// <summary>
/// Tyre grip against slip: rises to (ExtremumSlip, ExtremumValue), falls to (AsymptoteSlip,
/// AsymptoteValue) and stays flat beyond. Values are friction coefficients, scaled by Stiffness
/// and by the wheel's load.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Curve value at a slip, 0 → extremum → asymptote with zero slope at both turning points.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (slip <= 0f) return 0f;
        if (slip < ExtremumSlip)
        {
            float t = slip / ExtremumSlip;
            return ExtremumValue * t * (2f - t);
        }
        return Falloff(slip);
    }

    /// <summary>
    /// Grip the tyre can hold at a slip: the peak while below the extremum (grip up to the peak
    /// holds the contact still), the falling branch beyond it (a spinning or sliding tyre grips less).
    /// </summary>
    public readonly float Limit(float slip)
    {
        slip = MathF.Abs(slip);
        return slip <= ExtremumSlip ? ExtremumValue : Falloff(slip);
    }

    private readonly float Falloff(float slip)
    {
        if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) return AsymptoteValue;
        float t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        float s = t * t * (3f - 2f * t);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * s;
    }
}
