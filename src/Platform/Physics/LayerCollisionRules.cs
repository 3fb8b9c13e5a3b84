using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>Two physics layers whose colliders pass through each other.</summary>
public struct LayerPair
{
    /// <summary>First layer, 0 to 31.</summary>
    public int A;
    /// <summary>Second layer, 0 to 31.</summary>
    public int B;
}

/// <summary>
/// The layer collision matrix as scene data: the listed pairs stop colliding (and stop seeing each
/// other in wheel rays) from this object's creation on, for the rest of the engine's life.
/// </summary>
public sealed class LayerCollisionRules : Behaviour
{
    /// <summary>Layer pairs that never collide in this scene.</summary>
    public LayerPair[] IgnoredPairs = [];

    /// <summary>Tells the physics world to ignore the listed pairs.</summary>
    protected internal override void Awake()
    {
        PhysicsWorld world = PhysicsWorld.Of(Engine.Current);
        foreach (LayerPair pair in IgnoredPairs) world.IgnoreLayerCollision(pair.A, pair.B);
    }
}
