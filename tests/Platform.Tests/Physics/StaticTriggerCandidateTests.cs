/*
 * Checks that a static trigger finds the right moving bodies, at two levels. The first test
 * compares the candidates from ContactTracker.MovingCandidates with a box query on the physics
 * library's dynamic tree, using bodies in different states and boxes that only just touch them.
 * The second goes through the whole engine: it lays a grid of balls over a trigger zone and
 * compares the logged enter events with the positions expected inside. Both use the engine created
 * for the test instance, which Dispose releases.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.PhysicsChecks.PhysicsScene;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

// A static trigger walks the rigidbodies' shapes instead of querying the tree: it must see exactly the
// moving shapes the tree's own box query returns, whatever state a body is in.
public sealed class StaticTriggerCandidateTests : IDisposable
{
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void TheWalkFindsWhatTheTreeQueryFindsAmongMovingShapes()
    {
        PhysicsWorld world = PhysicsWorld.Of(_engine);
        MeshGround(40f, 16);
        StaticBox("Wall", new Vec3(6, 1, 0), new Vec3(1, 2, 8));
        Rigidbody resting = DynamicBox("Resting", new Vec3(0, 0.5f, 0), Vec3.One);
        Rigidbody falling = DynamicSphere("Falling", new Vec3(3, 6, 2), 0.5f);
        falling.Velocity = new Vec3(-2, 0, 1);
        Rigidbody asleep = DynamicBox("Asleep", new Vec3(-5, 0.5f, 3), Vec3.One);
        Rigidbody lift = DynamicBox("Lift", new Vec3(-3, 2, -4), new Vec3(2, 0.2f, 2));
        lift.IsKinematic = true;
        Rigidbody compound = DynamicBox("Compound", new Vec3(2, 1, -3), Vec3.One);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(compound.Transform, false);
        arm.Transform.LocalPosition = new Vec3(1, 0, 0);
        arm.AddComponent<BoxCollider>().Size = new Vec3(1, 0.3f, 0.3f);

        Run(_engine, 0.5f);
        // These changes come after the first half second so that they hit bodies already
        // simulated: one is put to sleep, one kinematic body is moved through its transform and
        // one compound is rescaled. The 0.1 s run that follows gives the engine five frames to
        // carry them into the physics world.
        asleep.Sleep();
        lift.Transform.Position += new Vec3(0.7f, 0, 0.3f);
        compound.Transform.LocalScale = new Vec3(1.5f, 1, 1);
        Run(_engine, 0.1f);

        // The first box covers the whole scene and the second a small region around the origin;
        // the loop below adds the borderline cases.
        var boxes = new List<JBoundingBox> { new(new JVector(-30, -5, -30), new JVector(30, 10, 30)), new(new JVector(-1, -1, -1), new JVector(1, 1, 1)) };
        // boxes meeting each moving shape's tree box and its own box exactly at a face
        foreach (RigidBodyShape shape in MovingShapes(world))
        {
            // The tree stores its own box for a shape, separate from the shape's current bounds.
            // Testing the faces of both shows a walk that compares against the wrong one of the
            // two.
            TouchingFaces(boxes, world.World.DynamicTree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.AsJBoundingBox());
            TouchingFaces(boxes, shape.WorldBoundingBox);
        }

        // Guards the comparison below: both sides depend on which bodies count as moving, so a
        // body missing from that set could go unnoticed while the lists still agree.
        Assert.All(new[] { resting, falling, asleep, lift, compound }, rb => Assert.Contains(MovingShapes(world), s => s.RigidBody!.Tag is PhysicsBody b && b.Rigidbody == rb));
        Assert.True(asleep.IsSleeping);
        foreach (JBoundingBox box in boxes)
        {
            var walked = new List<IDynamicTreeProxy>();
            ContactTracker.MovingCandidates(world, box, walked);
            var queried = new List<IDynamicTreeProxy>();
            world.World.DynamicTree.Query(queried, box);
            // The tree also returns static shapes, which are filtered out before comparing. The
            // ids are sorted, so order is ignored, but a missing or repeated shape still fails.
            Assert.Equal(Ids(queried.OfType<RigidBodyShape>().Where(IsMoving)), Ids(walked.Cast<RigidBodyShape>()));
        }
    }

    // boxes meeting the given one exactly at a face, on every side
    private static void TouchingFaces(List<JBoundingBox> boxes, JBoundingBox of)
    {
        // Adds two boxes per axis, six in all, each one unit thick along that axis and equal to
        // the given box on the other two. For an x range of 2 to 3 the added ranges are 1 to 2 and
        // 3 to 4, sharing exactly the planes x = 2 and x = 3.
        for (int axis = 0; axis < 3; axis++)
        {
            JVector min = of.Min, max = of.Max;
            Set(ref min, axis, Get(of.Min, axis) - 1f);
            Set(ref max, axis, Get(of.Min, axis));
            boxes.Add(new JBoundingBox(min, max));
            min = of.Min;
            max = of.Max;
            Set(ref min, axis, Get(of.Max, axis));
            Set(ref max, axis, Get(of.Max, axis) + 1f);
            boxes.Add(new JBoundingBox(min, max));
        }
    }

    // a few bodies are walked, a crowd goes through the tree; either way the zone meets the same bodies
    [Theory]
    [InlineData(5)]
    [InlineData(18)]
    public void AZoneOnTheGroundMeetsTheBodiesInsideItHoweverManyThereAre(int side)
    {
        PhysicsWorld world = PhysicsWorld.Of(_engine);
        // Without gravity the balls stay at the height where they are placed, so the expected set
        // can be worked out from the start positions.
        world.Gravity = Vec3.Zero;
        MeshGround(60f, 12);
        GameObject zone = StaticBox("Zone", new Vec3(0, 0.5f, 0), new Vec3(10, 1, 10));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        EventLog log = zone.AddComponent<EventLog>();
        var inside = new List<string>();
        for (int i = 0; i < side; i++)
        {
            for (int j = 0; j < side; j++)
            {
                // Spreads side × side balls evenly from -25 to 25. With side 5 the spacing is 12.5
                // and just the centre ball is inside; with side 18 it is about 2.94, leaving four
                // positions per axis (±1.47 and ±4.41), or 16 balls out of 324.
                var at = new Vec3(-25f + 50f * i / (side - 1), 0.5f, -25f + 50f * j / (side - 1));
                Rigidbody rb = DynamicSphere($"Ball{i}_{j}", at, 0.3f);
                // 5.3 is the zone's half width of 5 plus the ball radius of 0.3, the furthest a
                // centre can be from the middle along an axis and still touch.
                if (MathF.Abs(at.X) < 5.3f && MathF.Abs(at.Z) < 5.3f) inside.Add(rb.Name);
            }
        }

        _engine.Frame(0.02f);

        // Two empty lists would compare equal, so the grid must put at least one ball inside.
        Assert.NotEmpty(inside);
        Assert.Equal(inside.Order(), log.Events.Where(e => e.Kind == "enter").Select(e => e.Other).Order());
    }

    /// <summary>
    /// A shape without a body, or whose body carries some other tag, counts as not moving.
    /// </summary>
    private static bool IsMoving(RigidBodyShape s) => s.RigidBody?.Tag is PhysicsBody { IsStatic: false };

    private static IEnumerable<RigidBodyShape> MovingShapes(PhysicsWorld world)
        => world.MovingBodies.SelectMany(b => b.Body.Shapes);

    private static ulong[] Ids(IEnumerable<RigidBodyShape> shapes) => [.. shapes.Select(s => s.ShapeId).Order()];

    private static float Get(JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Set(ref JVector v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }
}
