using Jitter2.Dynamics;

namespace Trailhaul.Platform.Physics;

// Contact storage made ahead: the library grows its arbiter pool and pair table one new pair at a
// time, so a crate breaking or bags dropping among bodies allocated in play.
public sealed partial class PhysicsWorld
{
    private int _reservedPairs;

    // Makes the pool hold at least as many arbiters as the level's bodies may touch in pairs, by
    // creating them between two scratch bodies and removing them again, newest first.
    private void ReservePairs()
    {
        int want = Math.Min(512, 32 + 4 * _bodies.Count);
        if (want <= _reservedPairs) return;
        _reservedPairs = want;
        RigidBody a = World.CreateRigidBody(), b = World.CreateRigidBody();
        var made = new Arbiter[want];
        for (int i = 0; i < want; i++) World.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i - 1, ulong.MaxValue - 2 * (ulong)i, a, b, out made[i]);
        for (int i = want - 1; i >= 0; i--) World.Remove(made[i]);
        World.Remove(b);
        World.Remove(a);
    }
}
