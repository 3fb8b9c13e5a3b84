/*
 * Checks how bodies touching a water surface turn their motion into sample heights, and how the
 * surface keeps its list of touching interactors. The push tests build a Rig, list the crate with
 * Enter, run one pass by hand and read the heights back. No simulation substep follows such a
 * pass, so heights are raw pushes, comparable with speed * Dt. Other tests run engine frames so
 * that real contacts fill the list. The last tests cover the interactor's measurements, collider
 * checks and geometry helpers without a Rig.
 */
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Services;
using static Trailhaul.Game.Tests.Water.WaterTestKit;

namespace Trailhaul.Game.Tests.Water;

public sealed class SpindraInteractionTests
{
    /// <summary>
    /// Used both to step the physics world and to turn a velocity into a displacement, so expected
    /// heights are Dt * speed.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A 20 × 20 surface of 10 × 10 at the origin and a small box body over one sample.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new() { CatchBehaviourExceptions = false };
        public readonly SpindraDescriptor Descriptor;
        public readonly SpindraSurface Surface;
        public readonly GameObject Body;
        public readonly BoxCollider BodyCollider;
        public readonly SpindraInteractor Interactor;

        public Rigidbody? Rb;

        /// <summary>
        /// Samples lie about half a unit apart, so the default box, reaching 0.15 each way, covers
        /// a single sample. flags runs before the surface is built from the descriptor.
        /// </summary>
        public Rig(int sampleX = 10, int sampleZ = 10, float size = 0.3f, Action<SpindraDescriptor>? flags = null, Action<SpindraSurface>? configure = null, bool dynamicBody = false)
        {
            Descriptor = WaterTestKit.Descriptor(20, 20);
            flags?.Invoke(Descriptor);
            Surface = WaterTestKit.Surface(Engine, Descriptor, configure);
            Body = new GameObject("Crate");
            BodyCollider = Body.AddComponent<BoxCollider>();
            BodyCollider.Size = new Vec3(size, 0.4f, size);
            Body.Transform.Position = SamplePosition(sampleX, sampleZ);
            if (dynamicBody)
            {
                // contacts are driven by hand here: keep the solver from pushing the body out
                Body.Layer = 8;
                World.IgnoreLayerCollision(8, 0);
                Rb = Body.AddComponent<Rigidbody>();
                Rb.UseGravity = false;
            }
            // Added after the optional rigid body, so the interactor finds it. Tests that add a
            // body later must call UpdateRigidBodyStatus themselves.
            Interactor = Body.AddComponent<SpindraInteractor>();
            Sync();
        }

        /// <summary>Gives the simulated body a velocity and runs one pass without moving it.</summary>
        public void SpinBodyAndPass(Vec3 velocity)
        {
            // Needs a Rig built with dynamicBody set to true; otherwise Rb is null.
            Rb!.Velocity = velocity;
            Surface.UpdateCollidingObjectsInteraction();
        }

        public Vec3 SamplePosition(int x, int z) => Surface.GetPositionFromSample(x, z, true, false, false);

        public PhysicsWorld World => PhysicsWorld.Of(Engine);

        /// <summary>Brings the physics copies of moved objects up to date without running callbacks.</summary>
        public void Sync() => World.FixedStep(Dt);

        /// <summary>
        /// Stands in for a physics contact event, so a test can list the body without running
        /// frames.
        /// </summary>
        public void Enter() => Surface.DetectCollisionStart(BodyCollider);

        /// <summary>Moves the body by velocity·Δt since the last measurement and runs one pass.</summary>
        public void MoveBodyAndPass(Vec3 velocity)
        {
            // At speed 5 the body shifts by 0.1, less than the box's half width of 0.15, so the
            // sample it started on is still covered. The move has to be synced before the pass,
            // which would otherwise see the collider's old place.
            Body.Transform.Position += velocity * Dt;
            Sync();
            Surface.UpdateCollidingObjectsInteraction();
        }

        public float H(int x, int z) => Surface.GetHeight(x, z);

        /// <summary>Every sample whose height is not zero.</summary>
        public Dictionary<(int, int), float> Touched()
        {
            var d = new Dictionary<(int, int), float>();
            for (int x = 0; x < 20; x++)
                for (int z = 0; z < 20; z++)
                    if (H(x, z) != 0f) d[(x, z)] = H(x, z);
            return d;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The direction is snapped to one of the neighbouring samples, but the height uses the full
    /// speed. For (-3, 4) the speed is 5, so (9, 11) rises by 0.02 * 5 = 0.1 and the opposite
    /// sample (11, 9) sinks by 0.1.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 11, 10, 9, 10)]
    [InlineData(-5f, 0f, 9, 10, 11, 10)]
    [InlineData(0f, 5f, 10, 11, 10, 9)]
    [InlineData(3f, 3f, 11, 11, 9, 9)]
    [InlineData(-3f, 4f, 9, 11, 11, 9)]
    public void SidewaysMotionPilesWaterInFrontAndDrawsItDownBehind(float vx, float vz, int fx, int fz, int bx, int bz)
    {
        using var rig = new Rig(configure: s => s.substeps = 3);
        rig.Enter();

        rig.MoveBodyAndPass(new Vec3(vx, 0f, vz));

        // the pass uses the whole physics step, whatever the substeps
        float amount = Dt * new Vec3(vx, 0, vz).Length();
        Dictionary<(int, int), float> t = rig.Touched();
        Assert.Equal(2, t.Count);
        Assert.Equal(amount, t[(fx, fz)], 4);
        Assert.Equal(-amount, t[(bx, bz)], 4);
        Assert.True(rig.Surface.IsAwake);
    }

    [Fact]
    public void VerticalMotionLiftsTheSampleUnderTheBodyScaled()
    {
        using var rig = new Rig(configure: s => s.verticalPushScale = 2f);
        rig.Enter();

        rig.MoveBodyAndPass(new Vec3(0f, 1.5f, 0f));

        Dictionary<(int, int), float> t = rig.Touched();
        Assert.Single(t);
        // 0.02 * 1.5 * 2 = 0.06, put on the covered sample itself and not on its neighbours.
        Assert.Equal(Dt * 1.5f * 2f, t[(10, 10)], 4);
    }

    [Fact]
    public void SpeedIsClampedToTheSurfaceLimit()
    {
        using var rig = new Rig(dynamicBody: true);
        Assert.True(rig.Interactor.UsesRigidBody);
        rig.Enter();

        // Moving the transform at this speed would carry the box 5 units away from its sample, so
        // the velocity is set on the body instead. The pass treats 250 as 100, which gives heights
        // of +2 and -2.
        rig.SpinBodyAndPass(new Vec3(250f, 0f, 0f));

        Assert.Equal(Dt * 100f, rig.H(11, 10), 3);
        Assert.Equal(-Dt * 100f, rig.H(9, 10), 3);
    }

    [Fact]
    public void PushIntoTheEdgeLosesThatHalfOnly()
    {
        using var rig = new Rig(sampleX: 0);
        rig.Enter();

        // The sample in front would be x = -1, which does not exist. That half is dropped and not
        // moved elsewhere, while the half behind still sinks by 0.1.
        rig.MoveBodyAndPass(new Vec3(-5f, 1f, 0f));

        Dictionary<(int, int), float> t = rig.Touched();
        Assert.Equal(2, t.Count);
        Assert.Equal(Dt * 1f, t[(0, 10)], 4);      // vertical push still happens
        Assert.Equal(-Dt * 5f, t[(1, 10)], 4);     // the back half
    }

    [Fact]
    public void PushIntoAFixedNeighbourLosesThatHalfOnly()
    {
        using var rig = new Rig(flags: d => d.SetFixed(11, 10, true));
        rig.Enter();
        rig.MoveBodyAndPass(new Vec3(5f, 1f, 0f));
        // Exact equality is meant here: a fixed sample must not be written at all.
        Assert.Equal(0f, rig.H(11, 10));
        Assert.Equal(-Dt * 5f, rig.H(9, 10), 4);
        Assert.Equal(Dt * 1f, rig.H(10, 10), 4);
    }

    [Fact]
    public void FixedSampleUnderTheBodyPushesNothing()
    {
        using var rig = new Rig(flags: d => d.SetFixed(10, 10, true));
        rig.Enter();
        // A fixed sample under the body cancels its whole contribution, including the pushes its
        // free neighbours would have received.
        rig.MoveBodyAndPass(new Vec3(5f, 1f, 0f));
        Assert.Empty(rig.Touched());
    }

    [Fact]
    public void BodyAtRestOnARestingSurfaceChangesNothing()
    {
        using var rig = new Rig();
        rig.Enter();
        for (int i = 0; i < 3; i++) rig.MoveBodyAndPass(Vec3.Zero);
        Assert.Empty(rig.Touched());
        // A pass without a push must not wake the surface.
        Assert.False(rig.Surface.IsAwake);
    }

    [Fact]
    public void SurfaceMovingUnderAStillBodyMakesTheSameWaves()
    {
        using var rig = new Rig();
        rig.Enter();

        // Only relative motion counts. The surface moving by -5 along x under a still body equals
        // the body moving by +5, so the front is again sample 11.
        rig.Surface.Transform.Position += new Vec3(-5f * Dt, 0f, 0f);
        rig.Sync();
        rig.Surface.UpdateCollidingObjectsInteraction();

        Dictionary<(int, int), float> t = rig.Touched();
        Assert.Equal(2, t.Count);
        Assert.Equal(Dt * 5f, t[(11, 10)], 3);
        Assert.Equal(-Dt * 5f, t[(9, 10)], 3);
    }

    [Fact]
    public void MotionIsTakenInTheSurfaceAxes()
    {
        // Turned a quarter about Y, the surface's +X points along world -Z.
        using var rig = new Rig(configure: s => s.Transform.Rotation = QuatUtil.Euler(0, 90, 0));
        rig.Body.Transform.Position = rig.SamplePosition(10, 10);
        rig.Sync();
        rig.Enter();

        // World (0, 0, -5) is (+5, 0, 0) in the surface's axes, so the water piles up at x = 11.
        rig.MoveBodyAndPass(new Vec3(0f, 0f, -5f));

        Dictionary<(int, int), float> t = rig.Touched();
        Assert.Equal(2, t.Count);
        Assert.Equal(Dt * 5f, t[(11, 10)], 3);
        Assert.Equal(-Dt * 5f, t[(9, 10)], 3);
    }

    [Fact]
    public void BoxBetweenRestPointsChangesNothing()
    {
        using var rig = new Rig(size: 0.2f);
        rig.Body.Transform.Position = (rig.SamplePosition(10, 10) + rig.SamplePosition(11, 11)) * 0.5f;
        rig.Sync();
        rig.Enter();

        // The nearest samples are about 0.25 away along each axis. The box reaches 0.1 from its
        // centre and moves by 0.1, so it still covers none of them.
        rig.MoveBodyAndPass(new Vec3(5f, 2f, 5f));

        Assert.Empty(rig.Touched());
    }

    [Fact]
    public void BodyWithTwoCollidersIsListedTwiceAndEachEndRemovesOne()
    {
        using var rig = new Rig(configure: s => s.showLogMessages = true, dynamicBody: true);
        // Added after the interactor, so the interactor's own collider remains the first one; that
        // is the one stored for both contacts.
        BoxCollider second = rig.Body.AddComponent<BoxCollider>();
        second.Size = new Vec3(0.1f, 0.1f, 0.1f);
        rig.Sync();
        using var log = new WaterLog();

        rig.Surface.DetectCollisionStart(rig.BodyCollider);
        rig.Surface.DetectCollisionStart(second);
        Assert.Equal(2, rig.Surface.InteractorCount);
        Assert.All(rig.Surface._interactorsDetectedColliders, c => Assert.Same(rig.BodyCollider, c));

        rig.SpinBodyAndPass(new Vec3(5f, 0f, 0f));
        // Both list entries push the same sample in one pass: 2 * 0.02 * 5 = 0.2.
        Assert.Equal(2f * Dt * 5f, rig.H(11, 10), 4); // processed twice

        // The two entries are identical, so ending either collider's contact removes just one and
        // leaves the body listed.
        rig.Surface.DetectCollisionEnd(second);
        Assert.Equal(1, rig.Surface.InteractorCount);
        rig.Surface.DetectCollisionEnd(rig.BodyCollider);
        rig.Surface.DetectCollisionEnd(rig.BodyCollider); // not listed any more: nothing to remove
        Assert.Equal(0, rig.Surface.InteractorCount);

        // The messages are written only because showLogMessages is on. The end message comes even
        // when nothing was removed, hence the repeated count of 0.
        Assert.Equal(
            ["Spindra - Interactor detected: Crate . Interactors detected now : 1",
             "Spindra - Interactor detected: Crate . Interactors detected now : 2",
             "Spindra - Stop detecting interactor : Crate . Interactors detected now : 1",
             "Spindra - Stop detecting interactor : Crate . Interactors detected now : 0",
             "Spindra - Stop detecting interactor : Crate . Interactors detected now : 0"],
            log.Of(LogLevel.Info));
    }

    [Fact]
    public void ObjectWithoutInteractorIsIgnored()
    {
        using var rig = new Rig();
        var rock = new GameObject("Rock");
        BoxCollider c = rock.AddComponent<BoxCollider>();
        // Neither call may throw or change the list for a collider whose object has no interactor.
        rig.Surface.DetectCollisionStart(c);
        rig.Surface.DetectCollisionEnd(c);
        Assert.Equal(0, rig.Surface.InteractorCount);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void InteractorGoneWhileListedIsDropped(string how)
    {
        using var rig = new Rig();
        rig.Enter();
        switch (how)
        {
            case "disable": rig.Interactor.Enabled = false; break;
            case "destroy": EngineObject.DestroyImmediate(rig.Interactor); break;
            default: rig.Body.SetActive(false); break;
        }

        // No contact end is reported here, so the pass itself must notice that the listed
        // interactor is gone, drop it and skip its push.
        rig.MoveBodyAndPass(new Vec3(5f, 0f, 0f));

        Assert.Equal(0, rig.Surface.InteractorCount);
        Assert.Empty(rig.Touched());
    }

    [Fact]
    public void OnePhysicsStepRunsOneInteractionPassAndAllSubsteps()
    {
        using var rig = new Rig(configure: s => s.substeps = 3);
        rig.Enter();
        // Passes are compared with a starting value, whereas SubstepsRun is checked as a plain
        // total because no substep has run before this frame.
        long passes = rig.Surface.InteractionPassesRun;

        rig.Body.Transform.Position += new Vec3(0.1f, 0f, 0f);
        rig.Engine.Frame(Dt);

        Assert.Equal(passes + 1, rig.Surface.InteractionPassesRun);
        Assert.Equal(3, rig.Surface.SubstepsRun);
    }

    [Fact]
    public void TriggerContactsListTheBodyAndItsMotionMakesWaves()
    {
        using var rig = new Rig();
        rig.Surface.GetComponent<BoxCollider>()!.IsTrigger = true;
        Rigidbody rb = rig.Body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rig.Body.Transform.Position = rig.SamplePosition(2, 10) + new Vec3(0, 0, 0);
        // A kinematic body counts as none, so its velocity is measured from the transform that the
        // loop below moves.
        rig.Interactor.UpdateRigidBodyStatus();
        Assert.False(rig.Interactor.UsesRigidBody);

        // 30 frames of 0.1 move the crate 3 units, which keeps it over the surface the whole time.
        for (int i = 0; i < 30; i++)
        {
            rig.Body.Transform.Position += new Vec3(0.1f, 0f, 0f);
            rig.Engine.Frame(Dt);
        }
        Assert.Equal(1, rig.Surface.InteractorCount);
        Assert.True(rig.Surface.IsAwake);
        Assert.True(rig.Surface.SubstepsRun > 0);
        Assert.True(rig.Surface.MeshUploads > 0);

        // Lifting the body far away ends the trigger contact; a few steps let the physics report
        // it and empty the list.
        rig.Body.Transform.Position = new Vec3(0f, 50f, 0f);
        rig.Engine.Steps(3);
        Assert.Equal(0, rig.Surface.InteractorCount);
    }

    [Fact]
    public void SolidContactAlsoListsTheBodyWhichRestsOnTheSurfaceBox()
    {
        using var rig = new Rig();
        rig.Body.Transform.Position = rig.SamplePosition(10, 10) + new Vec3(0f, 0.5f, 0f);
        rig.Body.AddComponent<Rigidbody>();
        rig.Interactor.UpdateRigidBodyStatus();
        Assert.True(rig.Interactor.UsesRigidBody);

        rig.Engine.Steps(60);

        Assert.Equal(1, rig.Surface.InteractorCount);
        // The crate is 0.4 high, so at rest its centre sits about 0.2 above the surface. Falling
        // through would leave it far below this range.
        Assert.InRange(rig.Body.Transform.Position.Y, 0.15f, 0.3f); // held up by the thin box
        Assert.True(rig.Surface.InteractionPassesRun > 0);
    }

    [Fact]
    public void InteractorMeasuresTheDynamicBodyOrItsTransform()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Ball");
        go.AddComponent<BoxCollider>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        SpindraInteractor i = go.AddComponent<SpindraInteractor>();
        Assert.True(i.UsesRigidBody);
        rb.Velocity = new Vec3(1, 2, 3);
        rb.AngularVelocity = new Vec3(0, 1, 0);
        i.UpdateVelocities();
        Assert.Equal(new Vec3(1, 2, 3), i.LinearVelocity);
        Assert.Equal(new Vec3(0, 1, 0), i.AngularVelocity);

        var crate = new GameObject("Crate");
        SpindraInteractor t = crate.AddComponent<SpindraInteractor>();
        Assert.False(t.UsesRigidBody);
        crate.Transform.Position = new Vec3(0.1f, 0f, 0f);
        crate.Transform.Rotation = QuatUtil.Euler(0f, 1f, 0f);
        t.UpdateVelocities();
        // Without a dynamic body, speed is displacement since the last measurement divided by the
        // step: 0.1 / 0.02 = 5. In the same way, one degree gives about 0.87 radians per second.
        Assert.Equal(5f, t.LinearVelocity.X, 4);
        Assert.Equal(MathUtil.Deg2Rad / Dt, t.AngularVelocity.Y, 2);
        Assert.Equal(crate.Transform.Position, t.CenterOfMass);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 5f)]
    [InlineData(0.5f, 2.5f)]
    public void SpeedDampeningBlendsTowardsTheNewMeasurement(float dampValue, float expected)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var crate = new GameObject("Crate");
        SpindraInteractor t = crate.AddComponent<SpindraInteractor>();
        t.speedDampening = true;
        // The damp value is the share kept from the previous velocity, here 0. The new measurement
        // is 5, so 0.5 gives 0.5 * 0 + 0.5 * 5 = 2.5, and 1 ignores the new measurement.
        t.speedDampValue = dampValue;
        crate.Transform.Position = new Vec3(0.1f, 0f, 0f);
        t.UpdateVelocities();
        Assert.Equal(expected, t.LinearVelocity.X, 4);
    }

    [Fact]
    public void NonConvexMeshColliderIsDisabledWithAnError()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new WaterLog();
        var go = new GameObject("Hull");
        MeshCollider concave = go.AddComponent<MeshCollider>();
        MeshCollider convex = go.AddComponent<MeshCollider>();
        convex.Convex = true;
        // The mesh colliders must exist first, because they are checked when the interactor is
        // added.
        go.AddComponent<SpindraInteractor>();

        Assert.False(concave.Enabled);
        Assert.True(convex.Enabled);
        Assert.Equal(["Spindra - (Hull) has a mesh collider that is not convex. Mesh colliders are slow in contact, but it will slow down any Spindra surface it touches even more. Disabled!"], log.Of(LogLevel.Error));
    }

    [Fact]
    public void ExtraCollidersOnTheSurfaceAreDisabledWithAWarning()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new WaterLog();
        // The callback adds the colliders while the surface is being set up, so they are already
        // there when it checks them.
        SpindraSurface s = Surface(engine, null, x =>
        {
            x.Descriptor = Descriptor(4, 4);
            x.GameObject.AddComponent<BoxCollider>();
            x.GameObject.AddComponent<SphereCollider>();
        });

        Assert.Equal(["Spindra - (Pool) There must be only one BoxCollider. Disabling the rest"], log.Of(LogLevel.Warning));
        Collider[] all = s.GetComponents<Collider>();
        // Single also proves that the surface adopted the box it found and did not add a second
        // one.
        Assert.True(all.Single(c => c is BoxCollider).Enabled);
        Assert.False(all.Single(c => c is SphereCollider).Enabled);
        BoxCollider box = s.GetComponent<BoxCollider>()!;
        // The centre at (5, 0, 5) for a size of 10 shows that the surface's origin is at its
        // corner, not its middle.
        Assert.Equal(new Vec3(5f, 0f, 5f), box.Center);
        Assert.Equal(new Vec3(10f, 0.01f, 10f), box.Size);
    }

    [Fact]
    public void TransformBoundsGivesTheTightBoxOfTheTurnedBox()
    {
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(QuatUtil.Euler(0, 90, 0)) * System.Numerics.Matrix4x4.CreateTranslation(10, 0, 0);
        // The quarter turn maps (x, y, z) to (z, y, -x). So z from 0 to 3 becomes x from 10 to 13
        // after the shift, and x from 0 to 1 becomes z from -1 to 0.
        Bounds b = SpindraUtils.TransformBounds(Bounds.FromMinMax(Vec3.Zero, new Vec3(1, 2, 3)), m);
        Assert.Equal(10f, b.Min.X, 5);
        Assert.Equal(0f, b.Min.Y, 5);
        Assert.Equal(-1f, b.Min.Z, 5);
        Assert.Equal(13f, b.Max.X, 5);
        Assert.Equal(2f, b.Max.Y, 5);
        Assert.Equal(0f, b.Max.Z, 5);
    }

    [Fact]
    public void VelocityAtPointAddsTheSpin()
    {
        // The result is the linear velocity plus spin cross offset: (0, 2, 0) x (1, 0, 0) = (0, 0,
        // -2), and adding (0, 0, 1) gives (0, 0, -1).
        Vec3 v = SpindraUtils.VelocityAtPoint(new Vec3(1, 0, 0), Vec3.Zero, new Vec3(0, 2, 0), new Vec3(0, 0, 1));
        Assert.Equal(new Vec3(0, 0, -1), v);
    }

    [Fact]
    public void BoxContainmentAgreesWithThePhysicsClosestPoint()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Crate");
        BoxCollider box = go.AddComponent<BoxCollider>();
        // Size, centre, rotation and uneven scale are all non-trivial, so an error in any one of
        // them would show up as a disagreement.
        box.Size = new Vec3(2f, 1f, 3f);
        box.Center = new Vec3(0.5f, 0f, -0.25f);
        go.Transform.SetPositionAndRotation(new Vec3(4f, 1f, -2f), QuatUtil.Euler(10f, 35f, -5f));
        go.Transform.LocalScale = new Vec3(1.5f, 1f, 0.8f);
        // ClosestPoint answers from the physics copy, which needs a step to take over the new
        // pose.
        PhysicsWorld.Of(engine).FixedStep(Dt);
        // A fixed seed repeats the same points on each run, so a failure can be reproduced.
        var rnd = new Random(7);
        int inside = 0, disagreements = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = new Vec3(4f + (float)(rnd.NextDouble() * 6 - 3), 1f + (float)(rnd.NextDouble() * 3 - 1.5), -2f + (float)(rnd.NextDouble() * 6 - 3));
            Vec3 c = box.ClosestPoint(p);
            float d2 = (c - p).LengthSquared();
            if (MathF.Abs(d2 - SpindraUtils.epsilon) < 1e-4f) continue; // too close to the tolerance shell to call
            bool physics = d2 < SpindraUtils.epsilon;
            bool closed = SpindraUtils.IsPointInsideCollider(box, p);
            if (physics) inside++;
            if (physics != closed) disagreements++;
        }
        // Guards against an empty success: if nearly all points fell outside, the two methods
        // could agree without testing containment.
        Assert.True(inside > 200, $"only {inside} points inside");
        Assert.Equal(0, disagreements);
    }
}
