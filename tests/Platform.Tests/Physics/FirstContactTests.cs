using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.PhysicsChecks.PhysicsScene;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

public sealed class FirstContactTests
{
    // The physics library sets up scratch per thread and per pair of shape kinds the first time two
    // kinds touch (36 KB in the step of JumpCanyon's first landing). As in the window host, the scene
    // is built on one fresh thread and stepped on another: the first touches of a box, a sphere and a
    // hull on mesh ground must not pay for that set-up in play.
    [Fact]
    public void FirstTouchesOfEachShapeKindAllocateLittleOnTheSteppingThread()
    {
        Engine? engine = null;
        Rigidbody? box = null, ball = null, hull = null;
        RunOnFreshThread(() =>
        {
            engine = new Engine { CatchBehaviourExceptions = false };
            engine.MakeCurrent();
            MeshGround(40f, 8);
            box = DynamicBox("Box", new Vec3(0f, 3f, 0f), Vec3.One, mass: 5f);
            ball = DynamicSphere("Ball", new Vec3(4f, 4f, 0f), 0.5f);
            var hullObject = new GameObject("Hull");
            hullObject.Transform.Position = new Vec3(-4f, 5f, 0f);
            MeshCollider collider = hullObject.AddComponent<MeshCollider>();
            collider.SharedMesh = CubeMesh(1f);
            collider.Convex = true;
            hull = hullObject.AddComponent<Rigidbody>();
        });

        long worst = -1;
        int worstFrame = -1;
        RunOnFreshThread(() =>
        {
            engine!.MakeCurrent();
            // The first frames build the bodies; the touches come from about 0.6 s on.
            for (int frame = 0; frame < 100; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(0.02f);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame >= 10 && allocated > worst) (worst, worstFrame) = (allocated, frame);
            }
        });
        try
        {
            foreach (Rigidbody rb in new[] { box!, ball!, hull! }) Assert.InRange(rb.Transform.Position.Y, 0.4f, 0.6f);
            Assert.True(worst < 4096, $"frame {worstFrame} allocated {worst} B");
        }
        finally
        {
            engine!.MakeCurrent();
            engine.Dispose();
        }
    }

    // The first step makes contact storage ahead through two scratch bodies and their pairs; none of
    // them may stay in the world or be solved.
    [Fact]
    public void StorageMadeAheadLeavesNoScratchBodiesOrPairsBehind()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        engine.MakeCurrent();
        BoxGround();
        Rigidbody box = DynamicBox("Box", new Vec3(0f, 3f, 0f), Vec3.One);
        Jitter2.World world = PhysicsWorld.Of(engine).World;
        int bodies = world.RigidBodies.Count;

        engine.Frame(0.02f);

        Assert.Equal(bodies, world.RigidBodies.Count);
        Assert.Equal(0, world.RawData.Contacts.Length);
        PhysicsScene.Run(engine, 2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, world.RawData.Contacts.Length);
    }

    private static void RunOnFreshThread(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw failure;
    }
}
