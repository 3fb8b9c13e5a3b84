/*
 * Traces both shapes of a broad-phase pair to their colliders through the world's records;
 * returning false drops the pair before Jitter computes contacts.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Trailhaul.Platform.Physics;

/// <summary>Keeps triggers out of contact solving and applies the layer collision matrix.</summary>
internal sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        ShapeInfo? ia = world.InfoOf(a);
        ShapeInfo? ib = world.InfoOf(b);
        // A shape without a record has no collider to read flags or layers from, so it touches
        // nothing.
        if (ia is null || ib is null) return false;
        Collider ca = ia.Collider, cb = ib.Collider;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return world.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer);
    }
}
