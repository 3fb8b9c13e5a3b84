namespace Trailhaul.Platform.Services.DebugOptions;

/// <summary>Shows a number option as a slider over this range instead of a stepped field.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NumberRangeAttribute(double min, double max) : Attribute
{
    /// <summary>Slider's lowest value.</summary>
    public double Min { get; } = min;
    /// <summary>Slider's highest value.</summary>
    public double Max { get; } = max;
}

/// <summary>Step of a number field's − and + buttons (default 1 for integers, 0.1 otherwise).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NumberStepAttribute(double step) : Attribute
{
    /// <summary>Amount each button press adds or takes away.</summary>
    public double Step { get; } = step;
}
