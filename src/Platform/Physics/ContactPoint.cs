namespace Trailhaul.Platform.Physics;

/// <summary>One contact of a collision: world point and the normal pointing from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation = 0f);
