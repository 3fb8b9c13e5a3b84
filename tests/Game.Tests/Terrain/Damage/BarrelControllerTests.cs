/*
 * Tests how BarrelController throws its barrel when a collider on layer 9 enters its trigger.
 * Three tests call OnTriggerEnter directly through DamageKit, with a visitor parked 50 units away
 * so that physics causes no entry of its own; the last lets a moving truck cross the trigger. Each
 * test creates the Engine first, builds its objects and runs one short frame before anything is
 * kicked.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Terrain.Damage;

public sealed class BarrelControllerTests
{
    /// <summary>
    /// Gravity is off, so the velocity read afterwards comes from the kick alone. The default mass
    /// of 2 enters the expected numbers below: an impulse r gives a speed of r / 2 along each
    /// direction.
    /// </summary>
    private static (BarrelController Barrel, Rigidbody Body) Barrel(Quat rotation, float mass = 2f)
    {
        var go = new GameObject("Barrel");
        go.Transform.Rotation = rotation;
        go.AddComponent<CapsuleCollider>();
        var trigger = go.AddComponent<SphereCollider>();
        trigger.Radius = 1.5f;
        trigger.IsTrigger = true;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        BarrelController barrel = DamageKit.AddConfigured<BarrelController>(go);
        return (barrel, rb);
    }

    private static Collider Visitor(int layer)
    {
        var go = new GameObject("Visitor") { Layer = layer };
        go.Transform.Position = new Vec3(50f, 0f, 0f);
        return go.AddComponent<BoxCollider>();
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, -45f, 10f)]
    public void Truck_kicks_the_barrel_along_forward_plus_up_and_spins_it(float ex, float ey, float ez)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Quat rotation = QuatUtil.Euler(ex, ey, ez);
        var (barrel, rb) = Barrel(rotation);
        Collider truck = Visitor(9);
        engine.Frame(0.001f);

        // Predicts the controller's random numbers by drawing them first and then seeding again
        // with the same value. The order and ranges must match what the controller draws: one
        // strength, then three spin components.
        GameRandom.Seed(1234);
        float r = GameRandom.Range(50f, 70f);
        Vec3 spin = new(GameRandom.Range(-1000f, 1000f), GameRandom.Range(-1000f, 1000f), GameRandom.Range(-1000f, 1000f));
        GameRandom.Seed(1234);
        DamageKit.Callback(barrel, "OnTriggerEnter", truck);

        // With r = 60 and no rotation this is (0, 30, 30): forward plus up, times the impulse,
        // divided by the mass of 2.
        Vec3 expected = (rotation.Rotate(Vec3.UnitZ) + rotation.Rotate(Vec3.UnitY)) * r / 2f;
        Assert.True(Vec3.Distance(expected, rb.Velocity) < 1e-3f, $"{expected} vs {rb.Velocity}");
        // Forward and up are perpendicular unit vectors, so their sum has length √2. Multiplying
        // by the mass gives the impulse back, between about 70.7 and 99.
        Assert.InRange(rb.Velocity.Length() * 2f, 50f * MathF.Sqrt(2f) - 1e-3f, 70f * MathF.Sqrt(2f) + 1e-3f);
        // the spin change is the drawn one, cut down to the body's spin cap
        Vec3 capped = spin * (rb.MaxAngularVelocity / spin.Length());
        // The scaling keeps the drawn direction and sets the length to the cap, which is the right
        // expectation only when the drawn change is longer than the cap.
        Assert.True(Vec3.Distance(capped, rb.AngularVelocity) < 1e-2f, $"{capped} vs {rb.AngularVelocity}");
    }

    /// <summary>
    /// Layers 8 and 10 lie on either side of the truck's 9, so a test for a range of layers would
    /// be caught.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10)]
    public void Only_the_truck_layer_kicks(int layer)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (barrel, rb) = Barrel(Quat.Identity);
        Collider visitor = Visitor(layer);
        engine.Frame(0.001f);

        DamageKit.Callback(barrel, "OnTriggerEnter", visitor);

        Assert.Equal(Vec3.Zero, rb.Velocity);
        Assert.Equal(Vec3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void Every_entry_kicks_again()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (barrel, rb) = Barrel(Quat.Identity);
        Collider truck = Visitor(9);
        engine.Frame(0.001f);
        DamageKit.Callback(barrel, "OnTriggerEnter", truck);
        float first = rb.Velocity.Y;
        DamageKit.Callback(barrel, "OnTriggerEnter", truck);
        // The weakest kick adds 50 / 2 = 25 upwards, so a gain of 24 shows that the second kick is
        // added to the velocity and does not replace it.
        Assert.True(rb.Velocity.Y > first + 24f);
    }

    [Fact]
    public void A_truck_driving_into_the_trigger_sends_the_barrel_up()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Physics.Gravity = Vec3.Zero;
        var (_, barrelBody) = Barrel(Quat.Identity);
        var truck = new GameObject("Truck") { Layer = 9 };
        truck.Transform.Position = new Vec3(-4f, 0f, 0f);
        truck.AddComponent<BoxCollider>().Size = new Vec3(1f, 1f, 1f);
        Rigidbody truckBody = truck.AddComponent<Rigidbody>();
        truckBody.UseGravity = false;
        engine.Frame(0.001f);
        // The truck's front starts at x = -3.5 and the trigger's edge is at -1.5, so at 10 m/s it
        // enters after about 0.2 s, within the 0.3 s run.
        truckBody.Velocity = new Vec3(10f, 0f, 0f);

        engine.RunFor(0.3f);

        // The truck moves along x without gravity, so the upward speed points to the kick and not
        // to a plain shove.
        Assert.True(barrelBody.Velocity.Y > 10f, $"barrel velocity {barrelBody.Velocity}");
    }
}
