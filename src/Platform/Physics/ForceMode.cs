namespace Trailhaul.Platform.Physics;

/// <summary>How a force argument is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Newton-seconds, at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, at once (mass ignored).</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the next physics step (mass ignored).</summary>
    Acceleration,
}
