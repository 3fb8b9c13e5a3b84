namespace Trailhaul.Platform.Physics;

/// <summary>
/// Tyre grip against slip: rises to (ExtremumSlip, ExtremumValue), falls to (AsymptoteSlip,
/// AsymptoteValue) and stays flat beyond. Values are friction coefficients, scaled by Stiffness
/// and by the wheel's load.
/// </summary>
public struct WheelFrictionCurve
{
    /// <summary>Slip where grip peaks.</summary>
    public float ExtremumSlip;
    /// <summary>Peak grip coefficient.</summary>
    public float ExtremumValue;
    /// <summary>Slip from which grip stays flat.</summary>
    public float AsymptoteSlip;
    /// <summary>Grip coefficient beyond the asymptote slip.</summary>
    public float AsymptoteValue;
    /// <summary>Multiplier of the whole curve.</summary>
    public float Stiffness;

    /// <summary>A friction curve.</summary>
    /// <param name="extremumSlip">Slip where grip peaks.</param>
    /// <param name="extremumValue">Peak grip coefficient.</param>
    /// <param name="asymptoteSlip">Slip from which grip stays flat.</param>
    /// <param name="asymptoteValue">Grip coefficient beyond it.</param>
    /// <param name="stiffness">Multiplier of the whole curve.</param>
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
