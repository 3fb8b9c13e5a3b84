using System.Numerics;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// The nearest hit of a ray. <see cref="TextureCoord"/> is interpolated from the mesh's texture
/// coordinates for a concave <see cref="MeshCollider"/>; every other collider (and a mesh without
/// texture coordinates) reports (0, 0).
/// </summary>
public struct RaycastHit
{
    public Vec3 Point;
    public Vec3 Normal;
    public float Distance;
    public Collider? Collider;
    public Vector2 TextureCoord;

    public readonly Rigidbody? Rigidbody => Collider is null ? null : Collider.AttachedRigidbody;
    public readonly Core.Transform? Transform => Collider?.Transform;
}
