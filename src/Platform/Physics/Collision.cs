using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>A collision record passed to collision callbacks.</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }
    public GameObject? GameObject => Collider?.GameObject;
    public Vec3 RelativeVelocity { get; internal set; }
}
