/*
 * Checks how the truck rig carries its wheel colliders' steering, spin and pose over to the
 * visible parts. Each test creates an engine, builds a rig with Truck, sets collider or rig
 * values, steps the rig with FollowStep and compares transforms; one test lets engine frames do
 * the stepping, and the spring test calls DoSprings directly. Steering and spin build up from step
 * to step, so the expected angles depend on the number of steps. Wheels come in pairs with the
 * left one at the even index: front, first rear and, on six-wheel rigs, second rear.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using static Trailhaul.Game.Tests.Vehicle.Rig.RigFixtures;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Vehicle.Rig;

/// <summary>The truck rig's per-step follow of its wheel colliders.</summary>
public sealed class SuspensionOffroadCarFollowTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// One step may turn the knuckles by SteeringSpeed times the step, 100 * 0.02 = 2 degrees,
    /// until they reach the collider's 30. So 14 steps show 28 and the 15th lands on 30; the
    /// 40-step row proves that the angle then holds instead of running on to 80.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(7, 14f)]
    [InlineData(14, 28f)]
    [InlineData(15, 30f)]
    [InlineData(40, 30f)]
    public void SteeringFollowsAtSteeringSpeedAndRodTurnsTheOtherWay(int steps, float shown)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck();
        rig.SteeringSpeed = 100f;
        foreach (OffroadWheel w in rig.Wheels) w.wheelCollider!.SteerAngle = 30f;

        for (int i = 0; i < steps; i++) rig.FollowStep(Step);

        Quat knuckle = QuatUtil.Euler(0f, shown, 0f);
        AssertNear(knuckle, rig.Wheels[0].Knuckle!.Transform.LocalRotation);
        AssertNear(knuckle, rig.Wheels[1].Knuckle!.Transform.LocalRotation);
        AssertNear(QuatUtil.Euler(0f, -shown, 0f), rig.otherElements.SteeringRod!.Transform.LocalRotation);
    }

    [Fact]
    public void PhysicsStepsDriveTheFollow()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck();
        // Only wheel 0 is steered while the assertion below reads wheel 1's knuckle, so the left
        // front collider has to steer both.
        rig.Wheels[0].wheelCollider!.SteerAngle = 30f;
        engine.Frame(0.001f); // start step
        long before = Time.FixedStepCount;
        for (int i = 0; i < 5; i++) engine.Frame(Step);
        // Between 4 and 6 physics steps are accepted for the five frames, and the expected angle
        // comes from the real count: 5 steps give 10 degrees. Even 6 steps reach only 12, short of
        // the 30 degree target where the angle would stop growing by 2 a step.
        int steps = (int)(Time.FixedStepCount - before);

        Assert.InRange(steps, 4, 6);
        AssertNear(QuatUtil.Euler(0f, 2f * steps, 0f), rig.Wheels[1].Knuckle!.Transform.LocalRotation);
        Assert.True(rig.Enabled);
    }

    /// <summary>
    /// The expected yaw is 270 + multiplier * angle under a fixed pitch of 90: 270 + 5 * 10 = 320,
    /// and 270 + 2 * -20 = 230. A straight wheel gives 270 whatever the multiplier.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 320f)]
    [InlineData(1f, 0f, 270f)]
    [InlineData(2f, -20f, 230f)]
    [InlineData(10f, 9f, 360f)]
    public void SteeringShaftTurnsByTheGearRatio(float multiplier, float angle, float yaw)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck();
        rig.SteeringAngleMultiplier = multiplier;
        // At 10000 * 0.02 = 200 degrees a step, a single step reaches the target, so the gradual
        // turning stays out of the expected value.
        rig.SteeringSpeed = 10_000f;
        rig.Wheels[0].wheelCollider!.SteerAngle = angle;

        rig.FollowStep(Step);

        AssertNear(QuatUtil.Euler(90f, yaw, 0f), rig.otherElements.SteeringShaft2!.Transform.LocalRotation);
    }

    /// <summary>
    /// Without EVPConnected the spin per step is proportional to both rpm and step length: 93 rpm
    /// at 0.02 gives 10 degrees, and half the rpm or half the step gives 5. With EVPConnected the
    /// collider's rpm is ignored and the stored AngularVelocity is used as it stands, hence 10 at
    /// zero rpm and 0 at 93 rpm.
    /// </summary>
    [Theory]
    [InlineData(93f, 0.02f, false, 0f, 10f)]
    [InlineData(-46.5f, 0.02f, false, 0f, -5f)]
    [InlineData(93f, 0.01f, false, 0f, 5f)]
    [InlineData(0f, 0.02f, true, 10f, 10f)]
    [InlineData(93f, 0.02f, true, 0f, 0f)]
    public void HubsAndShaftsSpinFromTheColliderRpm(float rpm, float fixedStep, bool evpConnected, float storedSpin, float perStep)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Time.FixedDeltaTime = fixedStep;
        SuspensionOffroadCar rig = Truck(6);
        rig.EVPConnected = evpConnected;
        foreach (OffroadWheel w in rig.Wheels)
        {
            SetRpm(w.wheelCollider!, rpm);
            w.AngularVelocity = storedSpin;
        }
        OtherOffroadElements e = rig.otherElements;
        // Spin is added to the rotation a part already has, so the starting rotations must be read
        // before the first step.
        Quat joint1 = rig.Wheels[2].SteeringJoint1!.Transform.LocalRotation, joint2 = rig.Wheels[2].SteeringJoint2!.Transform.LocalRotation;
        Quat fc1 = e.FrontCardan1!.Transform.LocalRotation, fc4 = e.FrontCardan4!.Transform.LocalRotation;
        Quat rc1 = e.RearCardan1!.Transform.LocalRotation, rc4 = e.RearCardan4!.Transform.LocalRotation;
        Quat rrc1 = e.RearRearCardan1!.Transform.LocalRotation, rrc4 = e.RearRearCardan4!.Transform.LocalRotation;

        for (int i = 0; i < 3; i++) rig.FollowStep(fixedStep);

        // Three steps add up about the part's own Z axis, so 10 per step becomes 30. A negated
        // argument marks a part that turns against the wheel spin.
        Quat spin(float a) => QuatUtil.Euler(0f, 0f, 3f * a);
        Assert.Equal(perStep, rig.Wheels[2].AngularVelocity, 3);
        AssertNear(joint1 * spin(perStep), rig.Wheels[2].SteeringJoint1!.Transform.LocalRotation);
        AssertNear(joint2 * spin(perStep), rig.Wheels[2].SteeringJoint2!.Transform.LocalRotation);
        AssertNear(fc4 * spin(perStep), e.FrontCardan4!.Transform.LocalRotation);
        AssertNear(fc1 * spin(-perStep), e.FrontCardan1!.Transform.LocalRotation);
        AssertNear(rc4 * spin(perStep), e.RearCardan4!.Transform.LocalRotation);
        AssertNear(rc1 * spin(-perStep), e.RearCardan1!.Transform.LocalRotation);
        // both ends of the second rear shaft turn the negative way
        AssertNear(rrc1 * spin(-perStep), e.RearRearCardan1!.Transform.LocalRotation);
        AssertNear(rrc4 * spin(-perStep), e.RearRearCardan4!.Transform.LocalRotation);
    }

    [Fact]
    public void WheelPoseIsStoredEveryStep()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck();
        rig.Wheels[3].wheelCollider!.SteerAngle = 12f;

        rig.FollowStep(Step);

        foreach (OffroadWheel w in rig.Wheels)
        {
            w.wheelCollider!.GetWorldPose(out Vec3 pos, out Quat rot);
            AssertNear(pos, w.WCPosition);
            AssertNear(rot, w.WCRotation);
        }
    }

    /// <summary>
    /// The Z scale is linear in the distance between the absorber ends: zero at 0.1 and one more
    /// for each further 0.4953054. For 0.3476527 that is 0.2476527 / 0.4953054 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5953054f, 1f)]
    [InlineData(0.1f, 0f)]
    [InlineData(1.0906108f, 2f)]
    [InlineData(0.34765270f, 0.5f)]
    public void SpringSpansTheAbsorberEnds(float distance, float zScale)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck();
        OffroadWheel w = rig.Wheels[1];
        Vec3 top = w.AbsorberUp!.Transform.Position;
        // The lower end lies along a slanted direction, so only the full 3D distance gives the
        // expected scale; the height difference alone would come out too small.
        w.AbsorberDown!.Transform.Position = top + Vec3.Normalize(new Vec3(0.2f, -1f, 0.1f)) * distance;

        rig.DoSprings(w);

        Assert.Equal(1f, w.Spring!.Transform.LocalScale.X);
        Assert.Equal(1f, w.Spring.Transform.LocalScale.Y);
        Assert.Equal(zScale, w.Spring.Transform.LocalScale.Z, 5);
    }

    [Fact]
    public void AbsorbersArmsAndTieRodsFaceTheirPartners()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck();
        rig.FollowStep(Step);
        Vec3 rigForward = rig.Transform.Forward;
        OtherOffroadElements e = rig.otherElements;

        foreach (OffroadWheel w in rig.Wheels)
        {
            AssertFaces(w.AbsorberUp!, w.AbsorberDown!);
            AssertFaces(w.AbsorberDown!, w.AbsorberUp!);
            // up leans to the rig's forward (the absorbers sit in a plane across the truck)
            Assert.True(Vec3.Dot(w.AbsorberUp!.Transform.Up, rigForward) > 0.99f);
            AssertFaces(w.Arm1!, w.Arm2!);
            AssertFaces(w.Arm2!, w.Arm1!);
            Assert.True(Vec3.Dot(w.Arm1!.Transform.Up, rig.Transform.Up) > 0.95f);
        }
        AssertFaces(e.TieRod1!, e.TieRod2!);
        AssertFaces(e.TieRod2!, e.TieRod1!);
        AssertFaces(e.TieRod3!, e.TieRod4!);
        AssertFaces(e.TieRod4!, e.TieRod3!);
        AssertFaces(e.FrontCardan2!, e.FrontCardan3!);
        AssertFaces(e.FrontCardan3!, e.FrontCardan2!);
        AssertFaces(e.RearCardan2!, e.RearCardan3!);
        AssertFaces(e.RearCardan3!, e.RearCardan2!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    [InlineData(-25f)]
    public void SteeringWheelAndColumnFaceEachOtherAcrossTheTurnedShaft(float angle)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck();
        rig.SteeringSpeed = 10_000f;
        rig.SteeringAngleMultiplier = 3f;
        rig.Wheels[0].wheelCollider!.SteerAngle = angle;
        OtherOffroadElements e = rig.otherElements;

        rig.FollowStep(Step);
        // the shaft turned after the wheel was aimed, so the next step aims at the new shaft
        rig.FollowStep(Step);

        AssertFaces(e.SteeringWheel!, e.SteeringShaft1!);
        AssertFaces(e.SteeringShaft1!, e.SteeringWheel!);
        Vec3 right = e.SteeringShaft2!.Transform.Right;
        Vec3 column = Vec3.Normalize(e.SteeringShaft1!.Transform.Position - e.SteeringWheel!.Transform.Position);
        // The shaft's right axis need not be perpendicular to the column, so its part along the
        // column is removed and the rest normalised to get a valid up vector. The two ends look in
        // opposite directions and also carry opposite up vectors.
        Vec3 expectedUp = Vec3.Normalize(right - Vec3.Dot(right, column) * column);
        AssertNear(expectedUp, e.SteeringWheel.Transform.Up, 1e-3f);
        AssertNear(-expectedUp, e.SteeringShaft1.Transform.Up, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.1f, 0.1f)]
    [InlineData(0.15f, -0.05f)]
    public void AxleBeamsRunFromTheLeftWheelHeightToTheRightWheel(float leftDrop, float rightDrop)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck(6);
        for (int pair = 0; pair < 3; pair++)
        {
            // The drop is subtracted, so a negative one raises the wheel: the row (-0.1, 0.1)
            // lifts the left side, lowers the right and tilts the beam.
            rig.Wheels[pair * 2].wheelCollider!.Transform.LocalPosition += new Vec3(0f, -leftDrop, 0f);
            rig.Wheels[pair * 2 + 1].wheelCollider!.Transform.LocalPosition += new Vec3(0f, -rightDrop, 0f);
        }
        OtherOffroadElements e = rig.otherElements;
        (GameObject Axle, Vec3 Up)[] axles =
        [
            (e.FrontLeftAxle!, -rig.Transform.Forward),
            (e.RearLeftAxle!, rig.Transform.Up),
            (e.RearRearLeftAxle!, rig.Transform.Up),
        ];
        // ToArray reads the positions now; a lazy query would run after the step and compare the
        // axles with themselves.
        Vec3[] before = axles.Select(a => a.Axle.Transform.LocalPosition).ToArray();

        rig.FollowStep(Step);

        for (int pair = 0; pair < 3; pair++)
        {
            Transform axle = axles[pair].Axle.Transform;
            Vec3 left = rig.Wheels[pair * 2].WCPosition, right = rig.Wheels[pair * 2 + 1].WCPosition;
            // Only the beam's local height follows the left wheel, while X and Z keep their
            // earlier values. WCPosition is in world space, so it has to be converted to the space
            // of the axle's parent first. The beam then aims from this new position at the right
            // wheel.
            float y = axle.Parent!.InverseTransformPoint(left).Y;
            AssertNear(new Vec3(before[pair].X, y, before[pair].Z), axle.LocalPosition);
            AssertNear(Vec3.Normalize(right - axle.Position), axle.Forward);
            Assert.True(Vec3.Dot(axle.Up, axles[pair].Up) > 0.95f, $"axle {pair} up {axle.Up}");
        }
    }

    [Fact]
    public void FourWheelRigNeverMovesTheSecondRearAxle()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck(4);
        Transform rrAxle = rig.otherElements.RearRearLeftAxle!.Transform;
        int version = rrAxle.ChangeVersion;

        for (int i = 0; i < 3; i++) rig.FollowStep(Step);

        Assert.Equal(version, rrAxle.ChangeVersion);
    }

    [Fact]
    public void FollowDoesNotAllocate()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck(6);
        // Six wheels and a non-zero rpm bring the second rear axle and the spin into the measured
        // steps.
        foreach (OffroadWheel w in rig.Wheels) SetRpm(w.wheelCollider!, 120f);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++) rig.FollowStep(Step);
        }));
    }
}
