using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>One live billboard of a <see cref="ParticleSystem"/>.</summary>
public struct Particle
{
    /// <summary>World position, or local to the emitter when it simulates in local space.</summary>
    public Vec3 Position;
    /// <summary>Metres per second, in the same space as the position.</summary>
    public Vec3 Velocity;
    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;
    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;
    /// <summary>Size when emitted, in metres.</summary>
    public float StartSize;
    /// <summary>Colour when emitted.</summary>
    public Rgba StartColor;
    /// <summary>Billboard roll in radians.</summary>
    public float Rotation;

    /// <summary>Age as a share of the lifetime, 0 to 1 (1 when the lifetime is zero).</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted; the emitter leaves them behind.</summary>
    World,
}

/// <summary>A number of particles emitted at once, at a time into each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A random value between two bounds (equal bounds give a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A range whose bounds are both the constant.</summary>
    public static implicit operator FloatRange(float constant) => new(constant, constant);
}
