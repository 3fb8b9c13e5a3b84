using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>One live billboard of a <see cref="ParticleSystem"/>.</summary>
public struct Particle
{
    /// <summary>World position, or local to the emitter when it simulates in local space.</summary>
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Rgba StartColor;
    public float Rotation;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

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
    public static implicit operator FloatRange(float constant) => new(constant, constant);
}
