/*
 * Checks which trigger and collision callbacks arrive, in what order and with what data, by
 * attaching EventLog components and reading back what they recorded. Trigger overlaps are logged
 * as enter, stay and exit, solid contacts as begin and end. The constructor turns gravity off so
 * that bodies move just as their velocities say; tests that need weight switch it on again.
 * Several cases run with one and with four substeps, since the callbacks must come per step and
 * not per substep.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.PhysicsChecks.PhysicsScene;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

public sealed class EventTests : IDisposable
{
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };

    public EventTests() => PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds a static box, turns its collider into a trigger before the first step and returns the
    /// log on it, from which callers also reach the collider.
    /// </summary>
    private static EventLog Trigger(string name, Vec3 position, Vec3 size, int layer = 0)
    {
        GameObject zone = StaticBox(name, position, size, layer);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return zone.AddComponent<EventLog>();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ABodyPassingThroughATriggerGetsBeginStayAndEndOnBothSides(int substeps)
    {
        PhysicsWorld.Of(_engine).SubstepCount = substeps;
        EventLog zone = Trigger("Zone", Vec3.Zero, new Vec3(2, 2, 2), layer: 7);
        // Truck and ghost travel side by side at z -0.6 and 0.6; with a radius of 0.5 they stay
        // 0.2 m apart, so they cannot disturb each other's path or events.
        Rigidbody truck = DynamicSphere("Truck", new Vec3(-4, 0, -0.6f), 0.5f, layer: 9);
        EventLog truckLog = truck.GameObject.AddComponent<EventLog>();
        truck.Velocity = new Vec3(5, 0, 0);
        Rigidbody ghost = DynamicSphere("Ghost", new Vec3(-4, 0, 0.6f), 0.5f, layer: 8);
        EventLog ghostLog = ghost.GameObject.AddComponent<EventLog>();
        ghost.Velocity = new Vec3(5, 0, 0);
        // Layer 8 against 7 is switched off, so the ghost crosses the same zone unnoticed, while
        // the truck on layer 9 is reported.
        Physics.Physics.IgnoreLayerCollision(8, 7);

        Run(_engine, 2f);

        foreach (EventLog log in new[] { zone, truckLog })
        {
            Assert.Equal(1, log.Count("enter"));
            Assert.Equal(1, log.Count("exit"));
            // Events carry the step they arrived in, which lets the stays be checked for gaps and
            // duplicates and not just counted.
            long enter = log.Events.Single(e => e.Kind == "enter").Step;
            long exit = log.Events.Single(e => e.Kind == "exit").Step;
            long[] stays = [.. log.Events.Where(e => e.Kind == "stay").Select(e => e.Step)];
            // one stay per step from the entering step up to the step before the exit
            Assert.Equal(Enumerable.Range((int)enter, (int)(exit - enter)).Select(i => (long)i), stays);
            // sphere of radius 0.5 overlaps the 2 m box over 3 m of travel at 5 m/s: 0.6 s = 30 steps
            Assert.InRange(stays.Length, 29, 31);
        }
        Assert.All(zone.Events, e => Assert.Equal("Truck", e.Other));
        Assert.All(truckLog.Events, e => Assert.Equal("Zone", e.Other));
        Assert.Empty(ghostLog.Events);
        // A trigger must not push: speed and height are unchanged, and -4 m plus 2 s at 5 m/s ends
        // at 6 m.
        Assert.Equal(5f, truck.Velocity.X, 4);
        Assert.Equal(0f, truck.Transform.Position.Y, 4);
        Assert.Equal(6f, truck.Transform.Position.X, 2);
    }

    [Fact]
    public void Callbacks_of_one_step_come_in_the_order_the_colliders_were_made()
    {
        // made in a shuffled order across space, all reaching the zone in the same step
        int[] order = [5, 0, 7, 2, 9, 4, 1, 8, 3, 6];
        var names = new List<string>();
        // Slot sets the place along z and the loop order sets the creation order, so sorting by
        // position would give a different list. At 1.5 m spacing the 0.5 m boxes do not touch one
        // another.
        foreach (int slot in order)
        {
            Rigidbody rb = DynamicBox("Box" + slot, new Vec3(-1.2f, 0f, slot * 1.5f), new Vec3(0.5f, 0.5f, 0.5f));
            rb.Velocity = new Vec3(4f, 0f, 0f);
            names.Add(rb.Name);
        }
        EventLog zone = Trigger("Zone", new Vec3(0f, 0f, 7f), new Vec3(1f, 2f, 20f));
        // The front faces start 0.45 m from the zone and reach it after about 0.11 s; at 0.4 s the
        // boxes are still inside, so the log holds no exits.
        Run(_engine, 0.4f);

        Assert.Equal(names, zone.Events.Where(e => e.Kind == "enter").Select(e => e.Other));
        long step = zone.Events.First(e => e.Kind == "stay").Step;
        // Stays of a single step must follow the same creation order as the enters.
        Assert.Equal(names, zone.Events.Where(e => e.Kind == "stay" && e.Step == step).Select(e => e.Other));
    }

    [Fact]
    public void EndComesWhenTheOtherSideIsDestroyedOrDisabled()
    {
        EventLog zone = Trigger("Zone", Vec3.Zero, new Vec3(4, 4, 4));
        Rigidbody a = DynamicSphere("A", Vec3.Zero, 0.5f);
        Rigidbody b = DynamicSphere("B", new Vec3(1, 0, 0), 0.5f);
        EventLog bLog = b.GameObject.AddComponent<EventLog>();
        Run(_engine, 0.1f);
        Assert.Equal(2, zone.Count("enter"));

        EngineObject.Destroy(a.GameObject);
        // The exit for a destroyed object is expected after the next frame has run.
        _engine.Frame(0.02f);
        Assert.Equal(1, zone.Count("exit"));
        Assert.Equal("A", zone.Events.Last(e => e.Kind == "exit").Other);

        // Disabling the collider reports the end at once: the log of B is checked before another
        // frame runs.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(1, bLog.Count("exit"));
        int staysBefore = zone.Count("stay");
        Run(_engine, 0.1f);
        Assert.Equal(staysBefore, zone.Count("stay"));
        Assert.Equal(0, PhysicsWorld.Of(_engine).ActivePairCount);

        // Enabling it again while B is still inside counts as a new overlap, so the two earlier
        // enters become three.
        zone.GetComponent<BoxCollider>()!.Enabled = true;
        _engine.Frame(0.02f);
        Assert.Equal(3, zone.Count("enter"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void HeadOnCollisionReportsRelativeVelocityAndNormalOnce(int substeps)
    {
        PhysicsWorld.Of(_engine).SubstepCount = substeps;
        Rigidbody left = DynamicBox("Left", new Vec3(-2, 0, 0), Vec3.One, mass: 2f);
        Rigidbody right = DynamicBox("Right", new Vec3(2, 0, 0), Vec3.One, mass: 2f);
        EventLog leftLog = left.GameObject.AddComponent<EventLog>();
        EventLog rightLog = right.GameObject.AddComponent<EventLog>();
        left.Velocity = new Vec3(4, 0, 0);
        right.Velocity = new Vec3(-6, 0, 0);

        // The gap of 3 m closes at 10 m/s in about 0.3 s. Stopping at the first begin leaves the
        // velocities free to be overwritten below, and the bound of 100 frames turns a missed
        // contact into a failed assertion instead of an endless loop.
        for (int i = 0; i < 100 && leftLog.Count("begin") == 0; i++) _engine.Frame(0.02f);
        Assert.Equal(1, leftLog.Count("begin"));
        Assert.Equal(1, rightLog.Count("begin"));
        (Vec3 rel, ContactPoint[] contacts) = leftLog.Collisions[0];
        // The relative velocity is the log owner's minus the other's, taken before the impact: 4 -
        // (-6) = 10 for the left box, and the exact negative for the right one.
        Assert.InRange(rel.X, 9.8f, 10.2f);
        Assert.True(MathF.Abs(rel.Y) < 0.2f && MathF.Abs(rel.Z) < 0.2f);
        Assert.NotEmpty(contacts);
        // Normals point from the other body towards the log's owner, so they are -X on the left
        // and +X on the right.
        Assert.All(contacts, c => Assert.True(c.Normal.X < -0.99f, $"{c.Normal}"));
        Assert.All(contacts, c => Assert.InRange(c.Point.X, left.Transform.Position.X, right.Transform.Position.X));
        Assert.All(rightLog.Collisions[0].Contacts, c => Assert.True(c.Normal.X > 0.99f));
        Assert.Equal(-rel, rightLog.Collisions[0].RelativeVelocity);

        // Driving the boxes apart must end the contact once, without a second begin as they
        // separate.
        left.Velocity = new Vec3(-3, 0, 0);
        right.Velocity = new Vec3(3, 0, 0);
        Run(_engine, 1f);
        Assert.Equal(1, leftLog.Count("end"));
        Assert.Equal(1, rightLog.Count("end"));
        Assert.Equal(1, leftLog.Count("begin"));
    }

    [Fact]
    public void CollisionsReachTheBodyObjectOfAChildCollider()
    {
        PhysicsWorld.Of(_engine).Gravity = new Vec3(0, -9.81f, 0);
        BoxGround();
        var root = new GameObject("Truck");
        root.Transform.Position = new Vec3(0, 1, 0);
        // The body sits on the root and the collider on the child, and both objects must receive
        // the callback.
        root.AddComponent<Rigidbody>();
        EventLog rootLog = root.AddComponent<EventLog>();
        var child = new GameObject("Chassis");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<BoxCollider>();
        EventLog childLog = child.AddComponent<EventLog>();
        Run(_engine, 1f);
        Assert.Equal(1, rootLog.Count("begin"));
        Assert.Equal(1, childLog.Count("begin"));
        Assert.True(rootLog.Collisions[0].Contacts[0].Normal.Y > 0.99f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ABoxRidesAKinematicLiftMovedThroughItsTransform(int substeps)
    {
        PhysicsWorld world = PhysicsWorld.Of(_engine);
        world.Gravity = new Vec3(0, -9.81f, 0);
        world.SubstepCount = substeps;
        var lift = new GameObject("Lift");
        lift.AddComponent<BoxCollider>().Size = new Vec3(4, 0.5f, 4);
        Rigidbody liftBody = lift.AddComponent<Rigidbody>();
        liftBody.IsKinematic = true;
        // The lift's top is at 0.25, so a 1 m box centred at 0.75 starts in contact with it.
        Rigidbody box = DynamicBox("Box", new Vec3(0.5f, 0.75f, 0), Vec3.One, mass: 10f);
        Run(_engine, 1f);
        Vec3 offset = box.Transform.Position - lift.Transform.Position;

        // up 3 m and sideways 1.5 m over 3 s with eased ends, moved by setting the transform every frame
        for (int i = 1; i <= 150; i++)
        {
            float u = i / 150f;
            // The easing 3u² - 2u³ starts and stops at zero speed and peaks at 1.5 times the
            // average. The average is (0.5, 1) m/s, hence the 0.75 sideways and 1.5 upwards
            // expected at frame 75.
            lift.Transform.Position = new Vec3(1.5f, 3f, 0) * (u * u * (3f - 2f * u));
            _engine.Frame(0.02f);
            if (i == 75)
            {
                // mid-way the lift moves at 1.5 × (0.5, 1) m/s
                Assert.True(MathF.Abs(box.Velocity.Y - 1.5f) < 0.1f, $"carried at {box.Velocity}");
                // No velocity is set on the lift, so this value has to be derived from its
                // transform moves; it is what lets contacts carry the box.
                Assert.True(MathF.Abs(liftBody.Velocity.X - 0.75f) < 0.01f, $"lift {liftBody.Velocity}");
            }
        }
        Run(_engine, 0.5f);
        Vec3 after = box.Transform.Position - lift.Transform.Position;
        // The full offset is compared, so sliding sideways on the lift fails as well as sinking or
        // bouncing.
        Assert.True(Vec3.Distance(offset, after) < 0.02f, $"{offset} -> {after}");
        Assert.InRange(after.Y, 0.74f, 0.755f);
    }
}
