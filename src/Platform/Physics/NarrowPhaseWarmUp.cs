using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// The physics library does first-time work the first time two kinds of shape touch: code set up
/// per pair of shape kinds (17-47 ms, once per process) and scratch storage kept per thread (36 KB
/// in the stepping thread). That landed in the step of a level's first landing or a crate's first
/// break. Once per thread that builds or steps a world, a scratch world lets every pair of the kinds
/// our colliders make touch for a few steps and is thrown away, so that work happens when a world
/// is made (the loading thread) or at its first step (the stepping thread, before play is warm).
/// The scratch world is its own: nothing of it reaches a game world.
/// </summary>
internal static class NarrowPhaseWarmUp
{
    [ThreadStatic] private static bool t_done;

    /// <summary>Runs the scratch world once on the calling thread; later calls there return at once.</summary>
    public static void EnsureDone()
    {
        if (t_done) return;
        t_done = true;
        using var world = new JWorld { SolveMode = SolveMode.Deterministic };
        world.NarrowPhaseFilter = new SkinFilter(world.NarrowPhaseFilter);

        // A static ground of two triangles and, on it and into each other, one body of every
        // shape kind the colliders build (placed primitives, convex hulls).
        JVector[] verts = [new(-20f, 0f, -20f), new(20f, 0f, -20f), new(20f, 0f, 20f), new(-20f, 0f, 20f)];
        var ground = new TriangleMesh(verts, [0, 1, 2, 0, 2, 3], false);
        RigidBody floor = world.CreateRigidBody();
        floor.AddShape(new TriangleShape(ground, 0), MassInertiaUpdateMode.Preserve);
        floor.AddShape(new TriangleShape(ground, 1), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;

        for (int i = 0; i < KindCount; i++)
        {
            for (int j = i; j < KindCount; j++)
            {
                // Each pair side by side, sunk into the ground and overlapping each other.
                var at = new JVector(-15f + 8f * i, 0.3f, -15f + 8f * j);
                AddBody(world, MakeKind(i), at);
                AddBody(world, MakeKind(j), at + new JVector(0.6f, 0.2f, 0f));
            }
        }
        for (int s = 0; s < 4; s++) world.Step(1f / 50f, false);
    }

    private static void AddBody(JWorld world, RigidBodyShape shape, JVector at)
    {
        RigidBody body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = at;
        body.Velocity = new JVector(0f, -8f, 0f);
    }

    private const int KindCount = 4;

    private static RigidBodyShape MakeKind(int kind) => kind switch
    {
        0 => new TransformedShape(new BoxShape(1f), JVector.Zero, JMatrix.Identity),
        1 => new TransformedShape(new SphereShape(0.5f), JVector.Zero, JMatrix.Identity),
        2 => new TransformedShape(new CapsuleShape(0.3f, 0.6f), JVector.Zero, JMatrix.Identity),
        _ => new PointCloudShape(
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
            new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ]),
    };
}
