/*
 * Checks the trailer rig's follow of its wheel colliders, its layout and its validation. The tests
 * build a rig with Trailer, change colliders or tuning fields, then call FollowStep,
 * DoSuspensionWidth or Validate and compare transforms. FollowStep takes no step length here, so
 * the spin depends on the global Time.FixedDeltaTime. Hubs, absorbers and springs are handled for
 * every wheel, while the axle beam and the width layout use the first pair alone.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using static Trailhaul.Game.Tests.Vehicle.Rig.RigFixtures;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Vehicle.Rig;

/// <summary>The trailer rig: per-step follow and layout.</summary>
public sealed class SuspensionOffroadTrailTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// Spin is proportional to rpm and to the fixed step: -186 rpm doubles and reverses the 10
    /// degrees of 93 rpm, and a 0.04 step doubles them to 20. With EVPConnected the stored 4 is
    /// used and the rpm ignored.
    /// </summary>
    [Theory]
    [InlineData(93f, 0.02f, false, 0f, 10f)]
    [InlineData(-186f, 0.02f, false, 0f, -20f)]
    [InlineData(93f, 0.04f, false, 0f, 20f)]
    [InlineData(0f, 0.02f, true, 4f, 4f)]
    public void HubsTurnAgainstTheWheelSpin(float rpm, float fixedStep, bool evpConnected, float storedSpin, float spin)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Time.FixedDeltaTime = fixedStep;
        SuspensionOffroadTrail rig = Trailer(3);
        rig.EVPConnected = evpConnected;
        foreach (OffroadWheelTrailer w in rig.Wheels)
        {
            SetRpm(w.wheelCollider!, rpm);
            w.AngularVelocity = storedSpin;
        }
        // ToArray fixes the starting rotations now; a lazy query would read them after the steps.
        Quat[] before = rig.Wheels.Select(w => w.SteeringJoint1!.Transform.LocalRotation).ToArray();

        for (int i = 0; i < 2; i++) rig.FollowStep();

        for (int i = 0; i < rig.Wheels.Length; i++)
        {
            Assert.Equal(spin, rig.Wheels[i].AngularVelocity, 3);
            // Two steps add up and the trailer's hubs turn against the stored spin, so 10 per step
            // ends at -20 degrees about the local Z axis.
            AssertNear(before[i] * QuatUtil.Euler(0f, 0f, -2f * spin), rig.Wheels[i].SteeringJoint1!.Transform.LocalRotation);
        }
    }

    /// <summary>
    /// The Z scale is (distance - 0.1) / 0.4953054, so 0.8429581 gives 0.7429581 / 0.4953054 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.5953054f, 1f)]
    [InlineData(0.8429581f, 1.5f)]
    public void EveryWheelGetsFacingAbsorbersAndAStretchedSpring(float distance, float zScale)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadTrail rig = Trailer(3);
        foreach (OffroadWheelTrailer w in rig.Wheels)
        {
            // The direction has no Z part, so the absorber stays in a plane across the trailer and
            // its up axis can match the rig's forward almost exactly, as the 0.99 limit below
            // demands.
            w.AbsorberDown!.Transform.Position = w.AbsorberUp!.Transform.Position + Vec3.Normalize(new Vec3(0.1f, -1f, 0f)) * distance;
        }

        rig.FollowStep();

        foreach (OffroadWheelTrailer w in rig.Wheels)
        {
            AssertFaces(w.AbsorberUp!, w.AbsorberDown!);
            AssertFaces(w.AbsorberDown!, w.AbsorberUp!);
            Assert.True(Vec3.Dot(w.AbsorberUp!.Transform.Up, rig.Transform.Forward) > 0.99f);
            Assert.Equal(zScale, w.Spring!.Transform.LocalScale.Z, 5);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.12f, 0.05f)]
    public void AxleBeamFollowsTheFirstTwoWheelsOnly(float leftDrop, float rightDrop)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadTrail rig = Trailer(4);
        // The drop is subtracted, so -0.12 raises the left wheel by 0.12 and 0.05 lowers the right
        // one.
        rig.Wheels[0].wheelCollider!.Transform.LocalPosition += new Vec3(0f, -leftDrop, 0f);
        rig.Wheels[1].wheelCollider!.Transform.LocalPosition += new Vec3(0f, -rightDrop, 0f);
        // the extra pair sits much lower: the beam must not care
        rig.Wheels[2].wheelCollider!.Transform.LocalPosition += new Vec3(0f, -1f, 0f);
        Transform axle = rig.otherElements.RearLeftAxle!.Transform;
        Vec3 before = axle.LocalPosition;

        rig.FollowStep();

        // The beam takes its height from wheel 0, converted to the parent's space because
        // WCPosition is in world space. It keeps its own X and Z and then points at wheel 1.
        float y = axle.Parent!.InverseTransformPoint(rig.Wheels[0].WCPosition).Y;
        AssertNear(new Vec3(before.X, y, before.Z), axle.LocalPosition);
        AssertNear(Vec3.Normalize(rig.Wheels[1].WCPosition - axle.Position), axle.Forward);
        Assert.True(Vec3.Dot(axle.Up, rig.Transform.Up) > 0.95f);
    }

    [Fact]
    public void LayoutPlacesAxleAbsorbersCollidersAndFrame()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadTrail rig = Trailer(4);
        (rig.SuspensionWidth, rig.AbsorbersOffset, rig.RearAxlesOffset) = (0.2f, 0.05f, 0.1f);
        OtherOffroadElementsTrailer e = rig.otherElements;
        OffroadWheelTrailer[] w = rig.Wheels;
        // Wheels 2 and 3 lie outside the layout, so one part of each is saved to show that it
        // stays where it was.
        Vec3 extraUp = w[2].AbsorberUp!.Transform.LocalPosition, extraCollider = w[3].wheelCollider!.Transform.LocalPosition;

        rig.DoSuspensionWidth();

        (GameObject Part, Vec3 Expected)[] rows =
        [
            (e.RearLeftAxle!, e.RearLeftAxleDefPos + new Vec3(-0.2f, 0f, -0.1f)),
            (e.RearMiddleAxle!, e.RearMiddleAxleDefPos + new Vec3(0f, 0f, 0.2f)),
            (e.RearRightAxle!, new Vec3(0.2f, 0f, 0f)),
            // absorber top 0.15 in from the collider's 0.2
            (w[0].AbsorberUp!, w[0].AbsorberUpDefPos + new Vec3(-0.15f, 0f, -0.1f)),
            (w[0].wheelCollider!.GameObject, w[0].WheelColliderDefPos + new Vec3(-0.2f, 0f, -0.1f)),
            (w[1].AbsorberUp!, w[1].AbsorberUpDefPos + new Vec3(0.15f, 0f, -0.1f)),
            (w[1].wheelCollider!.GameObject, w[1].WheelColliderDefPos + new Vec3(0.2f, 0f, -0.1f)),
            (e.CenterLeft!, new Vec3(-0.2f, 0f, 0f)),
            (e.CenterRight!, new Vec3(0.2f, 0f, 0f)),
            (w[2].AbsorberUp!, extraUp),
            (w[3].wheelCollider!.GameObject, extraCollider),
        ];
        foreach ((GameObject part, Vec3 expected) in rows) AssertNear(expected, part.Transform.LocalPosition, 1e-6f);
    }

    [Fact]
    public void ValidationRunsChangedGroupsAndAlwaysAlignsAbsorbers()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadTrail rig = Trailer(2);
        (rig.SuspensionWidth, rig.WheelsRadius, rig.WheelsWidth, rig.CenterHeight) = (0.3f, 1.2f, 1.4f, -0.04f);
        OtherOffroadElementsTrailer e = rig.otherElements;

        Validate(rig);

        AssertNear(e.RearLeftAxleDefPos + new Vec3(-0.3f, 0f, 0f), e.RearLeftAxle!.Transform.LocalPosition, 1e-6f);
        Assert.Equal(new Vec3(1.2f, 1.2f, 1.4f), rig.Wheels[1].Wheel!.Transform.LocalScale);
        // The collider radius is 0.4 times the wheel radius: 1.2 * 0.4 = 0.48.
        Assert.Equal(0.48f, rig.Wheels[1].wheelCollider!.Radius, 5);
        AssertNear(e.CenterDefPos + new Vec3(0f, -0.04f, 0f), e.CenterMiddle!.Transform.LocalPosition, 1e-6f);
        AssertFaces(rig.Wheels[0].AbsorberUp!, rig.Wheels[0].AbsorberDown!);

        // This hand-made position is not the one the layout gives. Only a wheel value changes
        // before the next validation, so the axle has to stay here.
        e.RearLeftAxle.Transform.LocalPosition = Vec3.Zero;
        rig.WheelsWidth = 1f;
        Validate(rig);

        Assert.Equal(Vec3.Zero, e.RearLeftAxle.Transform.LocalPosition);
        // Radius and width belong to one group, so changing the width alone reapplies both: Z
        // drops to 1 while X and Y come out at 1.2 again.
        Assert.Equal(new Vec3(1.2f, 1.2f, 1f), rig.Wheels[1].Wheel!.Transform.LocalScale);
    }

    [Fact]
    public void FollowDoesNotAllocate()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SuspensionOffroadTrail rig = Trailer(4);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++) rig.FollowStep();
        }));
    }
}
