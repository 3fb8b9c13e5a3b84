/*
 * Feeds the physics layer extreme or non-finite values and checks that it caps them, refuses them
 * or restores the last good pose. The tests share the same pattern: build a small scene, apply the
 * bad value, step on, then check that the simulation still behaves. The stepping afterwards
 * matters, because a NaN that slipped in would show up in later positions. xUnit makes a new
 * instance for each case, so the engine field is fresh every time and is disposed afterwards.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Services;
using static Trailhaul.Platform.Tests.PhysicsChecks.PhysicsScene;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

/// <summary>What the physics layer refuses or caps so one bad value cannot wreck a step.</summary>
public sealed class BodyLimitTests : IDisposable
{
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(1000f, 50f, 50f)]
    [InlineData(1000f, 200f, 200f)]
    [InlineData(30f, 50f, 30f)]
    public void Spin_is_capped_at_the_bodys_own_limit(float kick, float limit, float expected)
    {
        // Without gravity or angular drag the spin can change through the kick and the cap alone,
        // so the final speed can be compared directly.
        PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;
        Rigidbody rb = DynamicSphere("Barrel", Vec3.Zero, 0.3f, mass: 20f);
        rb.AngularDrag = 0f;
        rb.MaxAngularVelocity = limit;
        // Dividing by the square root of 3 gives the mixed-sign vector a length equal to kick, so
        // the cap is tested on the length and not per axis. A kick of 1000 with limit 200 must end
        // at 200, while a kick of 30 under limit 50 stays 30, which also shows that the 20 kg mass
        // does not scale a velocity change.
        rb.AddTorque(new Vec3(kick, -kick, kick) / MathF.Sqrt(3f), ForceMode.VelocityChange);
        Run(_engine, 0.2f);
        Assert.Equal(expected, rb.AngularVelocity.Length(), 1);
    }

    [Fact]
    public void A_steady_torque_cannot_spin_a_body_past_the_default_limit()
    {
        PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;
        Rigidbody rb = DynamicBox("Wheel", Vec3.Zero, new Vec3(0.5f, 0.5f, 0.5f), mass: 1f);
        rb.AngularDrag = 0f;
        Assert.Equal(Rigidbody.DefaultMaxAngularVelocity, rb.MaxAngularVelocity);
        // A solid 1 kg cube with 0.5 m sides has an inertia of 1 × 0.25 / 6, about 0.042, so 50
        // N·m adds roughly 24 rad/s in a 0.02 s step. The cap of about 50 is reached around the
        // third step and must hold for the rest of the loop; uncapped, the spin would head for
        // 2400.
        for (int i = 0; i < 100; i++)
        {
            rb.AddTorque(new Vec3(0, 50f, 0));
            _engine.Frame(0.02f);
        }
        Assert.InRange(rb.AngularVelocity.Length(), 49.9f, 50.01f);
    }

    /// <summary>
    /// The text in a row must occur in the exception message, so it is part of the contract:
    /// property names for setters, and lower-case words such as "force position" for method
    /// arguments.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody>> NonFiniteBodyValues => new()
    {
        { "Mass", rb => rb.Mass = float.NaN },
        { "Mass", rb => rb.Mass = float.PositiveInfinity },
        { "CenterOfMass", rb => rb.CenterOfMass = new Vec3(0, float.NaN, 0) },
        { "Velocity", rb => rb.Velocity = new Vec3(float.NegativeInfinity, 0, 0) },
        { "AngularVelocity", rb => rb.AngularVelocity = new Vec3(0, 0, float.NaN) },
        { "Position", rb => rb.Position = new Vec3(float.NaN, 1, 0) },
        { "Rotation", rb => rb.Rotation = new Quat(float.NaN, 0, 0, 1) },
        { "force", rb => rb.AddForce(new Vec3(0, float.PositiveInfinity, 0)) },
        { "force", rb => rb.AddForce(new Vec3(float.NaN, 0, 0), ForceMode.Impulse) },
        { "force position", rb => rb.AddForceAtPosition(Vec3.UnitY, new Vec3(float.NaN, 0, 0)) },
        { "torque", rb => rb.AddTorque(new Vec3(float.NaN, 0, 0), ForceMode.VelocityChange) },
        { "Drag", rb => rb.Drag = float.NaN },
        { "AngularDrag", rb => rb.AngularDrag = float.PositiveInfinity },
        { "MaxAngularVelocity", rb => rb.MaxAngularVelocity = float.NaN },
        { "MovePosition", rb => rb.MovePosition(new Vec3(0, float.NaN, 0)) },
        { "MoveRotation", rb => rb.MoveRotation(new Quat(0, 0, float.PositiveInfinity, 1)) },
    };

    /// <summary>
    /// The refusal has to come from the setter itself, before the value reaches the solver, and
    /// must leave the body's earlier state in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonFiniteBodyValues))]
    public void A_non_finite_value_is_refused_naming_the_object_and_the_body_steps_on(string property, Action<Rigidbody> set)
    {
        BoxGround();
        var crate = new GameObject("Crate");
        Rigidbody rb = DynamicBox("Body", new Vec3(0, 2f, 0), Vec3.One, mass: 5f);
        // The parent makes the expected path 'Crate/Body' instead of a bare name, and keeping the
        // world position leaves the box 2 m up, still falling when the bad value arrives.
        rb.Transform.SetParent(crate.Transform, worldPositionStays: true);
        Run(_engine, 0.1f);

        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => set(rb));
        Assert.Contains("'Crate/Body'", refused.Message);
        Assert.Contains(property, refused.Message);

        // The box has 1.5 m to fall, which takes about 0.55 s, so after 2 s it is at rest with its
        // centre half a metre above the ground.
        Run(_engine, 2f);
        Assert.True(FiniteGuard.IsFinite(rb.Position) && FiniteGuard.IsFinite(rb.Velocity), $"{rb.Position} {rb.Velocity}");
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        Assert.Equal(5f, rb.Mass);
    }

    /// <summary>
    /// The setters add the component themselves, so a row starts from default settings. Values
    /// inside a struct are reported with a dotted name, as in SuspensionSpring.Damper.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> NonFiniteColliderValues => new()
    {
        { "Size", go => go.AddComponent<BoxCollider>().Size = new Vec3(1, float.NaN, 1) },
        { "Center", go => go.AddComponent<SphereCollider>().Center = new Vec3(float.PositiveInfinity, 0, 0) },
        { "Radius", go => go.AddComponent<CapsuleCollider>().Radius = float.NaN },
        { "Height", go => go.AddComponent<CapsuleCollider>().Height = float.NegativeInfinity },
        { "MotorTorque", go => go.AddComponent<WheelCollider>().MotorTorque = float.NaN },
        { "SteerAngle", go => go.AddComponent<WheelCollider>().SteerAngle = float.PositiveInfinity },
        { "BrakeTorque", go => go.AddComponent<WheelCollider>().BrakeTorque = float.NaN },
        { "SuspensionSpring.Damper", go => go.AddComponent<WheelCollider>().SuspensionSpring = new JointSpring(1f, float.NaN, 0.5f) },
        { "SidewaysFriction.Stiffness", go => go.AddComponent<WheelCollider>().SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, float.NaN) },
    };

    [Theory]
    [MemberData(nameof(NonFiniteColliderValues))]
    public void Colliders_and_wheels_refuse_non_finite_settings(string property, Action<GameObject> set)
    {
        var go = new GameObject("Prop");
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => set(go));
        Assert.Contains("'Prop'", refused.Message);
        Assert.Contains(property, refused.Message);
        // The component stays attached after the refusal, so these steps show that the defaults it
        // kept can still be simulated.
        Run(_engine, 0.1f);
    }

    [Fact]
    public void A_transform_moved_to_a_non_finite_pose_is_put_back_with_an_error()
    {
        using var logs = new Trailhaul.Platform.Services.LogCapture();
        BoxGround();
        Rigidbody rb = DynamicBox("Barrel", new Vec3(0, 0.5f, 0), Vec3.One, mass: 20f);
        GameObject post = StaticBox("Post", new Vec3(3, 0.5f, 0), Vec3.One);
        Run(_engine, 0.5f);
        // Taken after half a second of settling, so that the later comparison measures the restore
        // and not the box sinking into its contact.
        Vec3 rested = rb.Position;

        // Unlike the Rigidbody setters, the transform accepts the bad value without throwing; the
        // physics step is what detects it and puts the pose back.
        rb.Transform.Position = new Vec3(float.NaN, 0, 0);
        post.Transform.Position = new Vec3(0, float.PositiveInfinity, 0);
        Run(_engine, 0.5f);

        Assert.True(Vec3.Distance(rested, rb.Position) < 0.01f, $"{rb.Position}");
        Assert.Equal(new Vec3(3, 0.5f, 0), post.Transform.Position);
        string[] errors = [.. logs.Messages(LogLevel.Error).Where(e => e.Contains("non-finite pose"))];
        // Two objects give two errors over some 25 steps, so the report is made once per bad pose
        // and not repeated.
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, e => e.Contains("'Barrel'"));
        Assert.Contains(errors, e => e.Contains("'Post'"));
    }

    [Fact]
    public void Layers_listed_in_the_rules_pass_through_each_other()
    {
        // The harness brings its own engine, and that one is stepped here instead of the field.
        using var h = new Trailhaul.Platform.Testing.TestHarness();
        // fields are set before the creation step, as a scene file sets them
        h.Build(() => new GameObject("PhysicsLayers").AddComponent<LayerCollisionRules>().IgnoredPairs = [new LayerPair { A = 9, B = 11 }]);

        // The slab's top is at y 0 and lies under both falling boxes, so their layers alone decide
        // which of them lands.
        StaticBox("Debris", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10), layer: 11);
        Rigidbody truck = DynamicBox("Truck", new Vec3(0, 2f, 0), Vec3.One, mass: 5f, layer: 9);
        Rigidbody crate = DynamicBox("Crate", new Vec3(3, 2f, 0), Vec3.One, mass: 5f, layer: 0);
        // In 1.2 s a free fall covers about 7 m, which takes the truck far below the slab, while
        // the crate needs about 0.55 s to land.
        h.Step(60, 0.02f);

        // The pair was listed as 9 and 11 and is queried as 11 and 9, so the rule must hold in
        // both directions.
        Assert.True(PhysicsWorld.Of(h.Engine).GetIgnoreLayerCollision(11, 9));
        Assert.True(truck.Position.Y < -1f, $"truck at {truck.Position}");
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }
}
