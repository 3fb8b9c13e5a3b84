/*
 * Checks the truck rig's layout operations, which place parts from stored rest positions (the
 * DefPos fields) plus tuning offsets, and the validation that runs them. Layout tests set the
 * tuning fields and then call an operation directly. Validation tests go through Validate, which
 * pulls fields into their range, reapplies the groups whose values differ from private copies such
 * as _suspensionWidth, and aims the paired parts at each other. On a four-wheel rig the second
 * rear axle parts exist but must stay untouched.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;
using static Trailhaul.Game.Tests.Vehicle.Rig.RigFixtures;

namespace Trailhaul.Game.Tests.Vehicle.Rig;

/// <summary>The truck rig's layout operations and the editor validation that runs them.</summary>
public sealed class SuspensionOffroadCarLayoutTests
{
    private const float W = 0.2f, F = 0.1f, R = 0.05f, RR = 0.02f, A = 0.05f;

    /// <summary>
    /// Only fills in the offsets; the caller still has to run DoSuspensionWidth or Validate for
    /// them to reach the parts.
    /// </summary>
    private static SuspensionOffroadCar LaidOut(int wheels)
    {
        SuspensionOffroadCar rig = Truck(wheels);
        (rig.SuspensionWidth, rig.FrontAxleOffset, rig.RearAxlesOffset, rig.RearRearAxlesOffset, rig.AbsorbersOffset) = (W, F, R, RR, A);
        return rig;
    }

    [Fact]
    public void SuspensionWidthPlacesEveryPartFromItsRestPosition()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = LaidOut(6);
        OtherOffroadElements e = rig.otherElements;
        OffroadWheel[] w = rig.Wheels;
        // The first rear pair is expected to stay put, so it is compared with its positions just
        // before the call and not with a rest position plus an offset.
        Vec3 rear2Up = w[2].AbsorberUp!.Transform.LocalPosition, rear2Collider = w[2].wheelCollider!.Transform.LocalPosition;
        Vec3 rear3Up = w[3].AbsorberUp!.Transform.LocalPosition, rear3Collider = w[3].wheelCollider!.Transform.LocalPosition;

        // Left parts go towards -W and right parts towards +W. Absorber tops move less than the
        // colliders, W - A = 0.15 against 0.2, and the second rear axle adds up both rear offsets,
        // -(R + RR) = -0.07. The right axles and the centre sides take W itself with no rest
        // position added, while the middle axles shift by W along Z.
        rig.DoSuspensionWidth();

        (GameObject Part, Vec3 Expected)[] rows =
        [
            (e.FrontLeftAxle!, e.FrontLeftAxleDefPos + new Vec3(-W, 0f, F)),
            (e.FrontMiddleAxle!, e.FrontMiddleAxleDefPos + new Vec3(0f, 0f, W)),
            (e.FrontRightAxle!, new Vec3(W, 0f, 0f)),
            (e.RearLeftAxle!, e.RearLeftAxleDefPos + new Vec3(-W, 0f, -R)),
            (e.RearMiddleAxle!, e.RearMiddleAxleDefPos + new Vec3(0f, 0f, W)),
            (e.RearRightAxle!, new Vec3(W, 0f, 0f)),
            (e.RearRearLeftAxle!, e.RearRearLeftAxleDefPos + new Vec3(-W, 0f, -(R + RR))),
            (e.RearRearMiddleAxle!, e.RearRearMiddleAxleDefPos + new Vec3(0f, 0f, W)),
            (e.RearRearRightAxle!, new Vec3(W, 0f, 0f)),
            (e.Steering!, e.SteeringDefPos + new Vec3(0f, 0f, F)),
            (w[0].AbsorberUp!, w[0].AbsorberUpDefPos + new Vec3(-(W - A), 0f, F)),
            (w[0].wheelCollider!.GameObject, w[0].WheelColliderDefPos + new Vec3(-W, 0f, F)),
            (w[1].AbsorberUp!, w[1].AbsorberUpDefPos + new Vec3(W - A, 0f, F)),
            (w[1].wheelCollider!.GameObject, w[1].WheelColliderDefPos + new Vec3(W, 0f, F)),
            (w[4].AbsorberUp!, w[4].AbsorberUpDefPos + new Vec3(-(W - A), 0f, -(R + RR))),
            (w[4].wheelCollider!.GameObject, w[4].WheelColliderDefPos + new Vec3(-W, 0f, -(R + RR))),
            (w[5].AbsorberUp!, w[5].AbsorberUpDefPos + new Vec3(W - A, 0f, -(R + RR))),
            (w[5].wheelCollider!.GameObject, w[5].WheelColliderDefPos + new Vec3(W, 0f, -(R + RR))),
            (e.CenterLeft!, new Vec3(-W, 0f, 0f)),
            (e.CenterRight!, new Vec3(W, 0f, 0f)),
            // the first rear pair stays where it is
            (w[2].AbsorberUp!, rear2Up),
            (w[2].wheelCollider!.GameObject, rear2Collider),
            (w[3].AbsorberUp!, rear3Up),
            (w[3].wheelCollider!.GameObject, rear3Collider),
        ];
        foreach ((GameObject part, Vec3 expected) in rows) AssertNear(expected, part.Transform.LocalPosition, 1e-6f);
    }

    [Fact]
    public void FourWheelLayoutLeavesTheSecondRearPartsAlone()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = LaidOut(4);
        OtherOffroadElements e = rig.otherElements;
        GameObject[] parts = [e.RearRearLeftAxle!, e.RearRearMiddleAxle!, e.RearRearRightAxle!];
        // The counters are read once the rig is built, so just the changes made by the layout and
        // the follow step can alter them.
        int[] versions = parts.Select(p => p.Transform.ChangeVersion).ToArray();

        rig.DoSuspensionWidth();
        rig.FollowStep(0.02f);

        Assert.Equal(versions, parts.Select(p => p.Transform.ChangeVersion).ToArray());
    }

    /// <summary>
    /// The radius scales a model's X and Y and the width its Z. The collider radius is 0.4 times
    /// the wheel radius, so 1.05 gives 0.42 and 1.5 gives 0.6; the width has no effect on it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.05f, 1.2f)]
    [InlineData(1.5f, 1f)]
    public void WheelSizeScalesModelsAndSetsColliderRadii(float radius, float width)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck(6);
        (rig.WheelsRadius, rig.WheelsWidth) = (radius, width);

        rig.DoWheelsRadiusWidth();

        foreach (OffroadWheel w in rig.Wheels)
        {
            Assert.Equal(new Vec3(radius, radius, width), w.Wheel!.Transform.LocalScale);
            Assert.Equal(radius * 0.4f, w.wheelCollider!.Radius, 6);
        }
    }

    [Fact]
    public void CentreHeightAndSteeringWheelOffsetAddToTheirRestPositions()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = Truck();
        OtherOffroadElements e = rig.otherElements;
        rig.CenterHeight = -0.08f;
        (rig.SteeringWheelOffset_X, rig.SteeringWheelOffset_Y, rig.SteeringWheelOffset_Z) = (0.05f, -0.02f, 0.1f);

        rig.DoCenterHeight();
        rig.DoSteeringWheelOffset();

        AssertNear(e.CenterDefPos + new Vec3(0f, -0.08f, 0f), e.CenterMiddle!.Transform.LocalPosition, 1e-6f);
        AssertNear(e.SteeringWheelDefPos + new Vec3(0.05f, -0.02f, 0.1f), e.SteeringWheel!.Transform.LocalPosition, 1e-6f);
    }

    [Fact]
    public void ValidationRunsOnlyTheGroupsThatChangedThenAlignsWithoutSpinning()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadCar rig = LaidOut(4);
        (rig.WheelsRadius, rig.WheelsWidth, rig.CenterHeight, rig.SteeringWheelOffset_X) = (1.1f, 1.2f, 0.05f, 0.03f);
        OtherOffroadElements e = rig.otherElements;
        // Stored spin is set so that an alignment which applied it to the shaft ends would turn
        // the two rotations saved next.
        foreach (OffroadWheel w in rig.Wheels) w.AngularVelocity = 10f;
        Quat fc4 = e.FrontCardan4!.Transform.LocalRotation, rc1 = e.RearCardan1!.Transform.LocalRotation;

        // All four groups hold a value that has not been applied yet, so this call has to run each
        // of them, and it records the applied values in the private copies.
        Validate(rig);

        AssertNear(e.FrontLeftAxleDefPos + new Vec3(-W, 0f, F), e.FrontLeftAxle!.Transform.LocalPosition, 1e-6f);
        Assert.Equal(new Vec3(1.1f, 1.1f, 1.2f), rig.Wheels[0].Wheel!.Transform.LocalScale);
        AssertNear(e.CenterDefPos + new Vec3(0f, 0.05f, 0f), e.CenterMiddle!.Transform.LocalPosition, 1e-6f);
        AssertNear(e.SteeringWheelDefPos + new Vec3(0.03f, 0f, 0f), e.SteeringWheel!.Transform.LocalPosition, 1e-6f);
        // alignment always runs, the shaft ends do not spin at authoring time
        AssertFaces(e.FrontCardan2!, e.FrontCardan3!);
        AssertFaces(e.TieRod1!, e.TieRod2!);
        AssertFaces(rig.Wheels[3].AbsorberUp!, rig.Wheels[3].AbsorberDown!);
        AssertNear(fc4, e.FrontCardan4.Transform.LocalRotation);
        AssertNear(rc1, e.RearCardan1!.Transform.LocalRotation);

        // unchanged groups are not re-applied: a hand move of an axle survives, the changed centre height applies
        e.FrontLeftAxle.Transform.LocalPosition = new Vec3(5f, 5f, 5f);
        // The radius is still 1.1, so a rerun of the wheel group would bring back (1.1, 1.1, 1.2);
        // a scale of one survives only if that group is skipped.
        rig.Wheels[0].Wheel!.Transform.LocalScale = Vec3.One;
        rig.CenterHeight = -0.05f;
        Validate(rig);

        Assert.Equal(new Vec3(5f, 5f, 5f), e.FrontLeftAxle.Transform.LocalPosition);
        Assert.Equal(Vec3.One, rig.Wheels[0].Wheel!.Transform.LocalScale);
        AssertNear(e.CenterDefPos + new Vec3(0f, -0.05f, 0f), e.CenterMiddle.Transform.LocalPosition, 1e-6f);
        // The private copies hold the values last applied, which is what the next validation
        // compares against.
        Assert.Equal(-0.05f, AuthoredFields.Get<float>(rig, "_centerHeight"));
        Assert.Equal(W, AuthoredFields.Get<float>(rig, "_suspensionWidth"));
    }

    /// <summary>
    /// A value outside its range goes to the nearest limit: a width of 5 comes down to 3 and a
    /// speed of 0 goes up to 70. NaN has no nearest limit, since it compares false with both, and
    /// must end at -0.1.
    /// </summary>
    [Theory]
    [InlineData(nameof(SuspensionOffroadCar.SuspensionWidth), 5f, 3f)]
    [InlineData(nameof(SuspensionOffroadCar.SteeringSpeed), 0f, 70f)]
    [InlineData(nameof(SuspensionOffroadCar.CenterHeight), float.NaN, -0.1f)]
    [InlineData(nameof(SuspensionOffroadCar.AbsorbersOffset), -1f, 0f)]
    public void ValidationPullsValuesIntoTheEditorRange(string field, float authored, float kept)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        SuspensionOffroadCar rig = LaidOut(4);
        (rig.WheelsRadius, rig.WheelsWidth, rig.SteeringSpeed) = (1f, 1f, 100f);
        // The other fields get in-range values first, because the test demands exactly one warning
        // and a second field out of range would add its own.
        AuthoredFields.Set(rig, field, authored);

        Validate(rig);

        Assert.Equal(kept, AuthoredFields.Get<float>(rig, field));
        // The trailing space ends the field name, so a longer name that starts the same way would
        // not match.
        Assert.True(log.Contains(field + " ", LogLevel.Warning));
        Assert.Single(log.Messages(LogLevel.Warning));
    }
}
