using System.Numerics;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// The nearest hit of a ray. <see cref="TextureCoord"/> is interpolated from the mesh's texture
/// coordinates for a concave <see cref="MeshCollider"/>; every other collider (and a mesh without
/// texture coordinates) reports (0, 0).
/// </summary>
public struct RaycastHit
{
    /// <summary>World point hit.</summary>
    public Vec3 Point;
    /// <summary>Surface normal at the hit, unit length.</summary>
    public Vec3 Normal;
    /// <summary>Metres from the ray's origin to the hit.</summary>
    public float Distance;
    /// <summary>The collider hit.</summary>
    public Collider? Collider;
    /// <summary>Texture coordinate at the hit (mesh colliders; zero otherwise).</summary>
    public Vector2 TextureCoord;

    /// <summary>The body of the collider hit, or null when it is static.</summary>
    public readonly Rigidbody? Rigidbody => Collider is null ? null : Collider.AttachedRigidbody;
    /// <summary>The transform of the collider hit.</summary>
    public readonly Core.Transform? Transform => Collider?.Transform;
}
