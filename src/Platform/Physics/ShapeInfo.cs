namespace Trailhaul.Platform.Physics;

/// <summary>What a Jitter shape stands for: its collider and, for triangle meshes, the source triangle.</summary>
internal sealed class ShapeInfo(Collider collider, int triangle)
{
    public readonly Collider Collider = collider;

    /// <summary>Index of the first of the triangle's three entries in the source mesh index list, or -1.</summary>
    public readonly int Triangle = triangle;
}
