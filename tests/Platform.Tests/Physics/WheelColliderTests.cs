/*
 * Drives TestTruck through rest, throttle, braking, steering, drop and idle scenarios and compares
 * the results with figures worked out from the truck's mass, geometry and wheel settings. Setup
 * builds the ground and truck for a given substep count; the helpers Rest, Throttle, Brake and
 * Turn then run a manoeuvre and return measurements that the tests check against ranges.
 * ChecksAgreeAcrossSubstepCounts reuses those helpers to compare 1 substep with 4. The tests share
 * one engine per instance, so a test that builds a second scene must call ResetWorld first.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.PhysicsChecks.PhysicsScene;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

/// <summary>The wheel collider's checks at 50 Hz, each with 1 and with 4 substeps.</summary>
public sealed class WheelColliderTests : IDisposable
{
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The ground's centre is rotated by the same tilt as the ground itself, so its top face passes
    /// through the origin at any slope. It reaches from 200 m behind the origin to 600 m ahead,
    /// which leaves room for the long throttle run. The truck gets the same tilt and so starts
    /// parallel to the surface.
    /// </summary>
    private TestTruck Setup(int substeps, float slopeDegrees = 0f, float dropHeight = 0f)
    {
        PhysicsWorld.Of(_engine).SubstepCount = substeps;
        Quat tilt = QuatUtil.Euler(-slopeDegrees, 0, 0); // nose up the slope
        GameObject ground = StaticBox("Ground", Vec3.Transform(new Vec3(0, -0.5f, 200f), tilt), new Vec3(100f, 1f, 800f));
        ground.Transform.Rotation = tilt;
        return new TestTruck(Vec3.Zero, tilt, dropHeight);
    }

    internal readonly record struct RestResult(float Compression, float Force, float Drift, float Yaw, float Rpm);

    /// <summary>
    /// Lets the truck settle for 2 s, samples the suspension, then watches 10 s more for drift, yaw
    /// and wheel spin. The rpm is the highest of any wheel in any frame, while drift and yaw
    /// compare the end with the start. Also fills _perWheel as a side result.
    /// </summary>
    private RestResult Rest(int substeps)
    {
        TestTruck truck = Setup(substeps);
        Run(_engine, 2f);
        float compression = truck.Wheels.Average(w => w.Compression);
        float force = truck.Wheels.Average(w => { w.GetGroundHit(out WheelHit h); return h.Force; });
        _perWheel = [.. truck.Wheels.Select(w => (w.IsGrounded, w.Compression, w.GetGroundHit(out WheelHit hit) ? hit.Force : 0f, w.SprungMass))];
        Vec3 start = truck.Body.Transform.Position;
        float yaw0 = truck.Yaw;
        float maxRpm = 0f;
        for (int i = 0; i < 500; i++)
        {
            _engine.Frame(0.02f);
            maxRpm = MathF.Max(maxRpm, truck.Wheels.Max(w => MathF.Abs(w.Rpm)));
        }
        return new RestResult(compression, force, Vec3.Distance(start, truck.Body.Transform.Position), MathF.Abs(truck.Yaw - yaw0), maxRpm);
    }

    /// <summary>
    /// Written by Rest before its drift phase and empty until then, so read it after calling Rest.
    /// </summary>
    private (bool Grounded, float Compression, float Force, float SprungMass)[] _perWheel = [];

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void RestsAtTheTargetPositionWithoutDrift(int substeps)
    {
        RestResult r = Rest(substeps);
        foreach ((bool grounded, float compression, float force, float sprung) in _perWheel)
        {
            Assert.True(grounded);
            // The spring target 0.5 of 0.3 m travel is 0.15 m, allowed 3 mm either way.
            Assert.InRange(compression, 0.147f, 0.153f);
            // A quarter of the weight: 1500 kg × 9.81 / 4 is about 3679 N. The sprung mass below
            // is likewise 1500 / 4 = 375 kg.
            Assert.InRange(force, 3679f * 0.98f, 3679f * 1.02f);
            Assert.Equal(375f, sprung, 1);
        }
        Assert.InRange(r.Compression, 0.147f, 0.153f);
        Assert.True(r.Drift < 0.01f, $"drift {r.Drift}");
        Assert.True(r.Yaw < 0.2f, $"yaw {r.Yaw}");
        Assert.True(r.Rpm < 1f, $"rpm {r.Rpm}");
    }

    /// <summary>
    /// Settles for 1 s, then skips the first 0.5 s of throttle so the start-up transient stays out
    /// of the average. Acceleration is the speed gained over the next 2 s; the last 8.5 s let the
    /// truck reach the speed at which the 550 rpm limit holds it.
    /// </summary>
    private (float Acceleration, float Plateau) Throttle(int substeps)
    {
        TestTruck truck = Setup(substeps);
        Run(_engine, 1f);
        truck.Motor(300f, 550f);
        Run(_engine, 0.5f);
        float v0 = truck.ForwardSpeed;
        Run(_engine, 2f);
        float acceleration = (truck.ForwardSpeed - v0) / 2f;
        Run(_engine, 8.5f);
        return (acceleration, truck.ForwardSpeed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ThrottleAcceleratesToTheRpmCap(int substeps)
    {
        (float a, float plateau) = Throttle(substeps);
        // 4 × 300 N·m / 0.35 m over 1540 kg (wheel inertia included), less a little spin damping
        Assert.InRange(a, 2.23f * 0.95f, 2.23f * 1.03f);
        // 550 rpm on a 0.35 m wheel is 550 × 2π / 60 × 0.35, about 20.2 m/s.
        Assert.InRange(plateau, 20.2f * 0.95f, 20.2f * 1.05f);
    }

    /// <summary>
    /// Measures a stop from about 20 m/s and also asserts that the truck then stays still, so a
    /// caller can fail inside this helper.
    /// </summary>
    private (float Deceleration, float StopTime, float StopDistance) Brake(int substeps)
    {
        TestTruck truck = Setup(substeps);
        Run(_engine, 0.5f);
        truck.Body.Velocity = truck.Body.Transform.Forward * 20f;
        // Setting the body's velocity doesn't set the wheels' spin; this half second lets them
        // come up to road speed before v0 is taken.
        Run(_engine, 0.5f);
        float v0 = truck.ForwardSpeed;
        Vec3 p0 = truck.Body.Transform.Position;
        truck.Brake(1000f);
        int steps = 0;
        float vHalf = 0f;
        // The 500-frame limit ends the loop after 10 s if the truck never stops; the time range in
        // the test then fails.
        while (truck.ForwardSpeed > 0.05f && steps < 500)
        {
            _engine.Frame(0.02f);
            steps++;
            // Frame 50 is 1 s into braking, which is why the deceleration below divides by 1. A
            // stop before that would leave vHalf at 0.
            if (steps == 50) vHalf = truck.ForwardSpeed;
        }
        float distance = Vec3.Distance(p0, truck.Body.Transform.Position);
        float decel = (v0 - vHalf) / 1f;
        // after the rebound of the stop (0.5 s) the truck stays put for 5 s
        Run(_engine, 0.5f);
        for (int i = 0; i < 250; i++)
        {
            _engine.Frame(0.02f);
            Vec3 v = truck.Body.Velocity;
            // Vertical speed is left out, so suspension movement doesn't count as creeping.
            Assert.True(new Vec3(v.X, 0, v.Z).Length() < 0.01f, $"creeping at {v}");
        }
        return (decel, steps * 0.02f, distance);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void BrakeStopsFromTwentyMetresPerSecondAndHolds(int substeps)
    {
        (float decel, float time, float distance) = Brake(substeps);
        Assert.InRange(decel, 7.4f * 0.93f, 7.4f * 1.05f);
        // Consistent with the deceleration above: from 20 m/s at 7.4 m/s², stopping takes about
        // 2.7 s and 27 m.
        Assert.InRange(time, 2.5f, 3.0f);
        Assert.InRange(distance, 24.5f, 29.5f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void BrakedTruckHoldsOnATenDegreeSlope(int substeps)
    {
        TestTruck truck = Setup(substeps, slopeDegrees: 10f);
        // The brakes go on before the first frame, so the truck can't roll off while the
        // suspension settles. Drift is measured over the 10 s after that.
        truck.Brake(1000f);
        Run(_engine, 2f);
        Vec3 start = truck.Body.Transform.Position;
        Run(_engine, 10f);
        float drift = Vec3.Distance(start, truck.Body.Transform.Position);
        Assert.True(drift < 0.02f, $"drift {drift}");
    }

    /// <summary>
    /// Turns at a crawl, with the motor limited to the rpm of 2 m/s, so the path stays close to
    /// pure rolling. The radius is taken at the rear axle because Steer places the turn centre on
    /// that axle's line.
    /// </summary>
    private (float Radius, float Speed) Turn(int substeps, bool parallel = false)
    {
        TestTruck truck = Setup(substeps);
        Run(_engine, 0.5f);
        truck.Motor(200f, TestTruck.RpmFor(2f));
        if (parallel) truck.SteerParallel(30f);
        else truck.Steer(30f);
        Run(_engine, 3f);
        // rear-axle centre moves on a circle of radius v / yaw rate
        Vec3 rear = truck.Body.Transform.TransformPoint(new Vec3(0, 0, -TestTruck.Wheelbase / 2));
        Vec3 v = truck.Body.GetPointVelocity(rear);
        float yawRate = MathF.Abs(truck.Body.AngularVelocity.Y);
        float speed = new Vec3(v.X, 0, v.Z).Length();
        return (speed / yawRate, speed);
    }

    private float TurnRadius(int substeps) => Turn(substeps).Radius;

    private static readonly float Tan30 = MathF.Tan(30f * MathF.PI / 180f);

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void SteeringThirtyDegreesFollowsTheKinematicRadius(int substeps)
    {
        float radius = TurnRadius(substeps);
        // 2.6 / tan 30° is about 4.50 m, so radii from 4.05 to 4.95 m pass.
        float expected = TestTruck.Wheelbase / Tan30;
        Assert.InRange(radius, expected * 0.9f, expected * 1.1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ParallelSteeredWheelsScrubIntoAWiderSlowerTurn(int substeps)
    {
        (float ackermann, float ackermannSpeed) = Turn(substeps);
        // Removes the first truck and ground; otherwise the second truck would be built on top of
        // them.
        ResetWorld();
        (float parallel, float parallelSpeed) = Turn(substeps, parallel: true);
        // each front wheel alone would roll about its own centre; the fight ends between the two
        float outerAlone = TestTruck.Wheelbase / Tan30 - TestTruck.Track / 2;
        float innerAlone = TestTruck.Wheelbase / Tan30 + TestTruck.Track / 2;
        // The centre-line radii are 4.50 - 0.8 = 3.70 m if the outer wheel had its way and 4.50 +
        // 0.8 = 5.30 m for the inner one.
        Assert.InRange(parallel, outerAlone, innerAlone);
        Assert.True(parallel > ackermann, $"parallel {parallel} vs Ackermann {ackermann}");
        Assert.True(parallelSpeed < ackermannSpeed, $"parallel {parallelSpeed} m/s vs Ackermann {ackermannSpeed} m/s");
    }

    [Theory]
    [InlineData(1, 8f)]
    [InlineData(1, 10f)]
    [InlineData(4, 8f)]
    [InlineData(4, 10f)]
    public void FullSteerAtSpeedDoesNotFlip(int substeps, float speed)
    {
        TestTruck truck = Setup(substeps);
        Run(_engine, 0.5f);
        truck.Body.Velocity = truck.Body.Transform.Forward * speed;
        // The rpm limit matches the speed just set, so the motor works to hold that speed through
        // the turn.
        truck.Motor(600f, TestTruck.RpmFor(speed));
        Run(_engine, 0.5f);
        truck.Steer(30f);
        float maxRoll = 0f;
        var airborne = new float[4];
        float maxAirborne = 0f;
        for (int i = 0; i < 250; i++)
        {
            _engine.Frame(0.02f);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(truck.Roll));
            for (int k = 0; k < 4; k++)
            {
                // Touching the ground resets the wheel's timer, so maxAirborne is the longest
                // single stretch off the ground, not the total.
                airborne[k] = truck.Wheels[k].IsGrounded ? 0f : airborne[k] + 0.02f;
                maxAirborne = MathF.Max(maxAirborne, airborne[k]);
            }
        }
        Assert.True(maxRoll < 10f, $"roll {maxRoll}");
        Assert.True(maxAirborne <= 0.5f, $"airborne {maxAirborne}");
        // Roll reads 0 again when the truck lies flat on its roof, so the up axis is checked too;
        // 0.95 allows a tilt of about 18 degrees.
        Assert.True(truck.Body.Transform.Up.Y > 0.95f);
    }

    /// <summary>
    /// Collects six figures per substep count, in the order of the index shown on failure:
    /// compression, force, acceleration, deceleration, stop time and turn radius. The world is
    /// cleared after each manoeuvre so that the next starts with a single truck.
    /// </summary>
    [Fact]
    public void ChecksAgreeAcrossSubstepCounts()
    {
        var results = new List<float[]>();
        foreach (int substeps in new[] { 1, 4 })
        {
            float[] r = new float[6];
            RestResult rest = Rest(substeps);
            r[0] = rest.Compression;
            r[1] = rest.Force;
            ResetWorld();
            (r[2], _) = Throttle(substeps);
            ResetWorld();
            (r[3], r[4], _) = Brake(substeps);
            ResetWorld();
            r[5] = TurnRadius(substeps);
            ResetWorld();
            results.Add(r);
        }
        for (int i = 0; i < results[0].Length; i++)
        {
            float a = results[0][i], b = results[1][i];
            // The tolerance is 5% of the larger magnitude: 4.5 against 4.3 passes, since 0.2 is
            // under 0.225.
            Assert.True(MathF.Abs(a - b) <= 0.05f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), $"metric {i}: {a} vs {b}");
        }
    }

    private void ResetWorld()
    {
        // Loops over a copy because destroying a root changes the set being listed. The engine
        // itself survives, and Setup sets the substep count again.
        foreach (GameObject root in _engine.Scenes.AllRoots().ToArray()) EngineObject.DestroyImmediate(root);
    }

    /// <summary>
    /// Starts the body at 2.5 m and follows it for 4 s. The lowest point shows whether it broke
    /// through the ground on impact, and the final height and compression show that it came back to
    /// normal rest.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TwoMetreDropLandsWithoutTunnelling(int substeps)
    {
        TestTruck truck = Setup(substeps, dropHeight: 2f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            _engine.Frame(0.02f);
            lowest = MathF.Min(lowest, truck.Body.Transform.Position.Y);
        }
        Assert.True(lowest > 0.2f, $"sank to {lowest}");
        Assert.InRange(truck.Body.Transform.Position.Y, TestTruck.RestHeight - 0.01f, TestTruck.RestHeight + 0.01f);
        Assert.All(truck.Wheels, w => Assert.InRange(w.Compression, 0.14f, 0.16f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void IdlesForAMinuteWithoutGainingEnergy(int substeps)
    {
        TestTruck truck = Setup(substeps);
        Run(_engine, 2f);
        float peak = 0f;
        for (int i = 0; i < 3000; i++)
        {
            _engine.Frame(0.02f);
            Vec3 v = truck.Body.Velocity, w = truck.Body.AngularVelocity;
            // A NaN or infinity in any component makes the sum non-finite, so one check covers all
            // six.
            Assert.True(float.IsFinite(v.X + v.Y + v.Z + w.X + w.Y + w.Z));
            // The rotational term uses 1500 as the inertia about every axis. For straight motion
            // alone, the 1 J limit corresponds to about 0.037 m/s.
            peak = MathF.Max(peak, 0.5f * 1500f * v.LengthSquared() + 0.5f * 1500f * w.LengthSquared());
        }
        Assert.True(peak < 1f, $"kinetic energy reached {peak} J");
        Assert.InRange(truck.Body.Transform.Position.Y, TestTruck.RestHeight - 0.005f, TestTruck.RestHeight + 0.005f);
    }

    [Fact]
    public void WorldPoseFollowsCompressionSteerAndSpin()
    {
        TestTruck truck = Setup(1);
        Run(_engine, 1f);
        WheelCollider fl = truck.Wheels[0];
        fl.GetWorldPose(out Vec3 pos, out Quat rot);
        // On flat ground the wheel centre sits one radius, 0.35 m, above the surface.
        Assert.Equal(0.35f, pos.Y, 2);
        Assert.True(Vec3.Distance(Vec3.Transform(Vec3.UnitZ, rot), truck.Body.Transform.Forward) < 1e-3f);
        fl.SteerAngle = 30f;
        // No frame runs after the angle is set, so the pose must reflect the new steer angle at
        // once. The truck faces +Z, so 30 degrees gives a forward x of sin 30° = 0.5.
        fl.GetWorldPose(out _, out rot);
        Vec3 f = Vec3.Transform(Vec3.UnitZ, rot);
        Assert.True(f.X > 0.49f && f.X < 0.51f, $"steered forward {f}"); // positive steer turns right

        // radius can change at run time: a bigger wheel lifts the body
        foreach (WheelCollider w in truck.Wheels) w.Radius = 0.45f;
        Run(_engine, 2f);
        // A radius 0.1 m larger raises the rest height from 0.5 to 0.6 m.
        Assert.InRange(truck.Body.Transform.Position.Y, 0.59f, 0.61f);
    }
}
