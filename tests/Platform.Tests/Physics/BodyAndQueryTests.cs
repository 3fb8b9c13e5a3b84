/*
 * Checks bodies, colliders and queries against values worked out by hand. The helpers imported
 * from PhysicsScene build grounds, boxes and spheres; a test then applies forces, steps the engine
 * or casts into the scene, and compares positions, velocities and hits. Several tests switch
 * gravity off so that the forces under test are the sole cause of motion. Some effects must be
 * visible at once and others only after a frame, so where a test steps the engine is part of what
 * it checks.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.PhysicsChecks.PhysicsScene;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

public sealed class BodyAndQueryTests : IDisposable
{
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Pairs both kinds of ground, mesh and box, with one and with four substeps, since resting
    /// contact must hold in each combination.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 4)]
    [InlineData(true, 4)]
    public void DroppedBoxRestsOnTheGround(bool meshGround, int substeps)
    {
        PhysicsWorld.Of(_engine).SubstepCount = substeps;
        if (meshGround) MeshGround(40f, 8); else BoxGround();
        Rigidbody box = DynamicBox("Box", new Vec3(0.3f, 2f, -0.2f), Vec3.One, mass: 5f);

        Run(_engine, 4f);

        // The box is 1 high, so its centre rests 0.5 above the ground surface at y = 0, with 0.01
        // allowed either way. The checks below make sure that it is also nearly still and has not
        // tipped.
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.True(QuatUtil.Angle(Quat.Identity, box.Transform.Rotation) < 1f);
    }

    [Fact]
    public void VelocityDragAndForcesFollowTheirModes()
    {
        PhysicsWorld world = PhysicsWorld.Of(_engine);
        world.Gravity = Vec3.Zero;
        Rigidbody rb = DynamicSphere("Ball", Vec3.Zero, 0.5f, mass: 2f);

        // An impulse is divided by the mass and changes the velocity without a step: 4 / 2 = 2.
        rb.AddForce(new Vec3(4, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.X, 3);
        // VelocityChange leaves the mass out: 2 + 1 = 3.
        rb.AddForce(new Vec3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.X, 3);
        // A continuous force, unlike the two before, acts over the next step, so a frame has to
        // run before its effect is read.
        rb.AddForce(new Vec3(0, 0, 100), ForceMode.Force);
        _engine.Frame(0.02f);
        Assert.Equal(1f, rb.Velocity.Z, 3); // 100 N · 0.02 s / 2 kg
        // The position has moved by the velocity over one step, 3 · 0.02 = 0.06.
        Assert.Equal(3f * 0.02f, rb.Transform.Position.X, 3);

        rb.Velocity = new Vec3(10, 0, 0);
        rb.Drag = 5f;
        _engine.Frame(0.02f);
        // Drag divides the velocity, 10 / 1.1 = 9.09. Multiplying by 1 - 0.1 would give 9.0, which
        // two decimals tell apart.
        Assert.Equal(10f / (1f + 5f * 0.02f), rb.Velocity.X, 2);
    }

    [Fact]
    public void ForceAtAPointSpinsAboutTheCentreOfMass()
    {
        PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;
        Rigidbody rb = DynamicBox("Plank", Vec3.Zero, new Vec3(2, 0.2f, 0.2f), mass: 3f);
        rb.AngularDrag = 0f;
        rb.AddForceAtPosition(new Vec3(0, 0, 3), new Vec3(1, 0, 0), ForceMode.Impulse);

        // The push at the tip moves the centre of mass as a push through the centre would: 3 / 3 =
        // 1.
        Assert.Equal(1f, rb.Velocity.Z, 3);
        Assert.True(rb.AngularVelocity.Y < -0.5f, $"spin {rb.AngularVelocity}"); // pushing +z at +x turns it clockwise seen from above
        // The velocity of a point is that of the centre plus the part from the spin. With a
        // negative y spin the end at +x moves towards +z, so it is faster than the centre.
        Vec3 tip = rb.GetPointVelocity(new Vec3(1, 0, 0));
        Assert.True(tip.Z > rb.Velocity.Z);
    }

    [Fact]
    public void CentreOfMassIsLocalAndMovesTheRotationCentre()
    {
        PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;
        Rigidbody rb = DynamicBox("Body", new Vec3(0, 1, 0), new Vec3(1, 1, 1));
        Assert.Equal(Vec3.Zero, rb.CenterOfMass);
        rb.CenterOfMass = new Vec3(0, -0.5f, 0);
        // The offset is local: the body stands at y = 1, and 1 - 0.5 = 0.5. Setting it must not
        // move the body itself, as the next check shows.
        Assert.Equal(new Vec3(0, 0.5f, 0), rb.WorldCenterOfMass);
        Assert.Equal(new Vec3(0, 1, 0), rb.Position);
        rb.AngularDrag = 0f;
        rb.AngularVelocity = new Vec3(0, 0, 1);
        Run(_engine, 0.5f);
        // A free body turns about its centre of mass, so that point stays put while the
        // transform's origin, 0.5 away, swings round it.
        Assert.True(Vec3.Distance(rb.WorldCenterOfMass, new Vec3(0, 0.5f, 0)) < 1e-3f);
        Assert.True(Vec3.Distance(rb.Transform.Position, new Vec3(0, 1, 0)) > 0.1f);
    }

    [Fact]
    public void RaycastReportsTheTextureCoordinateOfAMeshAndRespectsTheMask()
    {
        // The ground is 10 wide on layer 3, and its texture runs from 0 to 1 across it, so the
        // centre reads 0.5. The block at x = 20 is out of the way of the first rays.
        GameObject plane = MeshGround(10f, 4, layer: 3);
        StaticBox("Block", new Vec3(20, 0, 0), Vec3.One);

        Assert.True(Physics.Physics.Raycast(new Vec3(0, 5, 0), new Vec3(0, -1, 0), out RaycastHit hit));
        Assert.Same(plane.GetComponent<MeshCollider>(), hit.Collider);
        Assert.InRange(hit.TextureCoord.X, 0.49f, 0.51f);
        Assert.InRange(hit.TextureCoord.Y, 0.49f, 0.51f);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(Vec3.Distance(hit.Point, Vec3.Zero) < 1e-3f);
        Assert.True(hit.Normal.Y > 0.999f);
        Assert.Null(hit.Rigidbody);

        // 2.5 / 10 + 0.5 = 0.75 and -1 / 10 + 0.5 = 0.4. The direction has length 3, so this also
        // covers a direction that is not a unit vector.
        Assert.True(Physics.Physics.Raycast(new Vec3(2.5f, 5, -1f), new Vec3(0, -3, 0), out hit));
        Assert.InRange(hit.TextureCoord.X, 0.74f, 0.76f);
        Assert.InRange(hit.TextureCoord.Y, 0.39f, 0.41f);

        // The mask holds each layer but 3, the layer of the ground, so the ray finds nothing.
        Assert.False(Physics.Physics.Raycast(new Vec3(0, 5, 0), new Vec3(0, -1, 0), out _, 100f, ~(1 << 3)));
        // The ground is 5 away, just beyond the maximum distance of 4.9.
        Assert.False(Physics.Physics.Raycast(new Vec3(0, 5, 0), new Vec3(0, -1, 0), out _, 4.9f));

        // a collider without texture coordinates reports (0, 0)
        Assert.True(Physics.Physics.Raycast(new Vec3(20, 5, 0), new Vec3(0, -1, 0), out hit));
        Assert.Equal(Vector2.Zero, hit.TextureCoord);
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void RaycastSkipsTriggersUnlessAsked()
    {
        // The zone fills y = 1 to 3, between the ray's start and the ground. A ray that ignores
        // triggers must pass through it, and one that includes them must stop there first.
        GameObject zone = StaticBox("Zone", new Vec3(0, 2, 0), new Vec3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        BoxGround();

        Assert.True(Physics.Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, out RaycastHit hit));
        Assert.Equal("Ground", hit.Collider!.Name);
        Assert.True(Physics.Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, out hit, 100f, -1, includeTriggers: true));
        Assert.Equal("Zone", hit.Collider!.Name);
    }

    [Fact]
    public void BoxOverlapCountsEveryColliderAndTakesRotationAndMask()
    {
        Rigidbody body = DynamicBox("Body", new Vec3(0, 0, 0), Vec3.One);
        var child = new GameObject("Child");
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalPosition = new Vec3(0, 0, 1.5f);
        child.AddComponent<BoxCollider>();
        StaticBox("Wall", new Vec3(3, 0, 0), Vec3.One, layer: 5);
        StaticBox("Far", new Vec3(0, 0, 10), Vec3.One);
        GameObject zone = StaticBox("Zone", new Vec3(0, 0, 0), new Vec3(0.2f, 0.2f, 0.2f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;

        var results = new Collider[8];
        // The second argument is half the size, so the query spans x = -1.1 to 3.1 and z = -0.75
        // to 2.25. That takes in Body, Child and Wall; Far lies outside, and Zone is a trigger and
        // is left out.
        Assert.Equal(3, Physics.Physics.OverlapBoxNonAlloc(new Vec3(1, 0, 0.75f), new Vec3(2.1f, 1, 1.5f), results, Quat.Identity));
        // Without layer 5 the wall drops out and the body's two colliders remain. This call fills
        // the array that is examined further down.
        Assert.Equal(2, Physics.Physics.OverlapBoxNonAlloc(new Vec3(1, 0, 0.75f), new Vec3(2.1f, 1, 1.5f), results, Quat.Identity, ~(1 << 5)));
        // The fourth result is the trigger zone. This variant returns an array of its own and
        // leaves the results buffer as it was.
        Assert.Equal(4, Physics.Physics.OverlapBox(new Vec3(1, 0, 0.75f), new Vec3(2.1f, 1, 1.5f), Quat.Identity, -1, includeTriggers: true).Length);
        Assert.Same(body, results[0].AttachedRigidbody);
        Assert.Same(body, results[1].AttachedRigidbody);

        // a thin box along z touches only the body's two colliders; turned 90° it reaches the wall instead of the child
        Assert.Equal(2, Physics.Physics.OverlapBoxNonAlloc(Vec3.Zero, new Vec3(0.1f, 0.1f, 2f), results, Quat.Identity));
        // Half a length of 3, turned onto the x axis, reaches the wall's near face at 2.5, and
        // Body at the centre is the other hit.
        Assert.Equal(2, Physics.Physics.OverlapBoxNonAlloc(Vec3.Zero, new Vec3(0.1f, 0.1f, 3f), results, QuatUtil.Euler(0, 90, 0)));
        Assert.Contains(results.Take(2), c => c.Name == "Wall");
        Assert.Equal(1, Physics.Physics.OverlapSphereNonAlloc(new Vec3(0, 0, 10), 0.6f, results));
    }

    [Fact]
    public void ClosestPointOnABoxAndOnAConvexHull()
    {
        GameObject box = StaticBox("Box", new Vec3(1, 0, 0), new Vec3(2, 2, 2));
        box.Transform.Rotation = QuatUtil.Euler(0, 45, 0);
        BoxCollider bc = box.GetComponent<BoxCollider>()!;
        Vec3 p = bc.ClosestPoint(new Vec3(1, 0, 5));
        // the turned box has a corner on the +z axis through its centre, √2 away
        Assert.True(Vec3.Distance(p, new Vec3(1, 0, MathF.Sqrt(2f))) < 0.02f, $"{p}");
        // A point inside the collider comes back unchanged, not moved out to the surface.
        Assert.Equal(new Vec3(1.2f, 0.3f, 0.1f), bc.ClosestPoint(new Vec3(1.2f, 0.3f, 0.1f)));

        var hullObject = new GameObject("Hull");
        hullObject.Transform.Position = new Vec3(0, 5, 0);
        // The scale stretches the unit cube to x = -1 to 1; y runs from 4.5 to 5.5 and z from -0.5
        // to 0.5. The closest point and the bounds below both depend on the hull taking the scale
        // into account.
        hullObject.Transform.LocalScale = new Vec3(2, 1, 1);
        MeshCollider hull = hullObject.AddComponent<MeshCollider>();
        hull.Convex = true;
        hull.SharedMesh = CubeMesh(1f);
        Vec3 q = hull.ClosestPoint(new Vec3(4, 5.2f, 0.1f));
        Assert.True(Vec3.Distance(q, new Vec3(1, 5.2f, 0.1f)) < 0.01f, $"{q}");
        Bounds b = hull.Bounds;
        Assert.True(Vec3.Distance(b.Min, new Vec3(-1, 4.5f, -0.5f)) < 0.01f && Vec3.Distance(b.Max, new Vec3(1, 5.5f, 0.5f)) < 0.01f, $"{b.Min} {b.Max}");
    }

    [Fact]
    public void StaticCollidersFollowTheirTransform()
    {
        GameObject wall = StaticBox("Wall", new Vec3(0, 0, 0), Vec3.One);
        wall.Transform.Position = new Vec3(10, 0, 0);
        // One frame runs between moving the wall and casting. The collider must then be found at
        // the new place and no longer at the old one.
        _engine.Frame(0.02f);
        Assert.True(Physics.Physics.Raycast(new Vec3(10, 5, 0), -Vec3.UnitY, out RaycastHit hit));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.False(Physics.Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, out _));
        Assert.Equal(10f, wall.GetComponent<BoxCollider>()!.Bounds.Center.X, 3);
    }

    [Fact]
    public void ChildCollidersJoinTheNearestParentBody()
    {
        var root = new GameObject("Truck");
        Rigidbody rb = root.AddComponent<Rigidbody>();
        var child = new GameObject("Cab");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vec3(0, 1, 0);
        BoxCollider cab = child.AddComponent<BoxCollider>();
        // The child is claimed as soon as the collider is added, without a step or a frame.
        Assert.Same(rb, cab.AttachedRigidbody);

        // a collider created before its body (a batch) is claimed when the body enters the world
        _engine.Lifecycle.BeginBatch();
        var late = new GameObject("Late");
        BoxCollider lateBox = late.AddComponent<BoxCollider>();
        Rigidbody lateBody = late.AddComponent<Rigidbody>();
        _engine.Lifecycle.EndBatch();
        Assert.Same(lateBody, lateBox.AttachedRigidbody);

        UnityLikeDestroy(rb);
        // Losing the body leaves the collider in the world without an owner, so the ray must still
        // hit it. Cab tops out at y = 1.5, above the Late box at the origin, and is therefore hit
        // first.
        Assert.Null(cab.AttachedRigidbody);
        Assert.True(Physics.Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, out RaycastHit hit));
        Assert.Same(cab, hit.Collider);
    }

    /// <summary>
    /// Destroys at once, so the caller can check the result without running a frame.
    /// </summary>
    private void UnityLikeDestroy(EngineObject o) => EngineObject.DestroyImmediate(o);

    [Fact]
    public void InterpolatedPoseLiesBetweenTheLastTwoSteps()
    {
        PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;
        Rigidbody rb = DynamicSphere("Ball", Vec3.Zero, 0.5f);
        rb.Velocity = new Vec3(1, 0, 0);
        _engine.Frame(0.02f);
        _engine.Frame(0.02f);
        rb.GetInterpolatedPose(0.5f, out Vec3 mid, out _);
        // At speed 1 the two steps end at x = 0.02 and 0.04, so the halfway pose is 0.03; a
        // fraction of 1 gives the latest pose.
        Assert.Equal(0.03f, mid.X, 4);
        rb.GetInterpolatedPose(1f, out Vec3 end, out _);
        Assert.Equal(rb.Transform.Position.X, end.X, 5);
    }
}
