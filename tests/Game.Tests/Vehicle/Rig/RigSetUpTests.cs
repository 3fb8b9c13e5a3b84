/*
 * Takes complete rigs from RigFixtures, removes one reference from each, and checks that the rig
 * names the missing part in an error and disables itself. The break is made after the rig is built
 * but before the first frame, so it is the frames that discover it. Another test strips the
 * optional parts and expects no log output at all, which marks the line between required and
 * optional.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using static Trailhaul.Game.Tests.Vehicle.Rig.RigFixtures;

namespace Trailhaul.Game.Tests.Vehicle.Rig;

/// <summary>An incompletely authored rig reports what is missing and stops, instead of failing every step.</summary>
public sealed class RigSetUpTests
{
    /// <summary>
    /// The first string picks the break in the switch below and the second is the path expected in
    /// the message. Half an arm is an error because Arm1 stays while Arm2 goes; the optional parts
    /// test removes both and is accepted.
    /// </summary>
    [Theory]
    [InlineData("three wheels", "Wheels (at least four)")]
    [InlineData("no collider", "Wheels[2].wheelCollider")]
    [InlineData("no knuckle", "Wheels[1].Knuckle")]
    [InlineData("no spring", "Wheels[3].Spring")]
    [InlineData("half an arm", "Wheels[0].Arm2")]
    [InlineData("no shaft", "otherElements.FrontCardan2")]
    [InlineData("six without second rear axle", "otherElements.RearRearLeftAxle")]
    public void IncompleteTruckRigLogsAndDisablesItself(string breakage, string missing)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        // The second rear axle matters only to a rig with wheels 4 and 5, so that case starts from
        // six wheels.
        SuspensionOffroadCar rig = Truck(breakage.StartsWith("six", StringComparison.Ordinal) ? 6 : 4);
        switch (breakage)
        {
            case "three wheels": rig.Wheels = rig.Wheels[..3]; break;
            case "no collider": rig.Wheels[2].wheelCollider = null; break;
            case "no knuckle": rig.Wheels[1].Knuckle = null; break;
            case "no spring": rig.Wheels[3].Spring = null; break;
            case "half an arm": rig.Wheels[0].Arm2 = null; break;
            case "no shaft": rig.otherElements.FrontCardan2 = null; break;
            // Handles the six-wheel case. A new InlineData name without its own case also ends up
            // here and would report the wrong part.
            default: rig.otherElements.RearRearLeftAxle = null; break;
        }

        // Five frames must give a single error, which shows that the rig stops after the first
        // report. The explicit Validate then adds the second, identical message expected below.
        for (int i = 0; i < 5; i++) engine.Frame(0.02f);
        Validate(rig);

        Assert.False(rig.Enabled);
        Assert.Equal(
            [$"SuspensionOffroadCar (Truck): rig set-up incomplete, missing {missing}", $"SuspensionOffroadCar (Truck): rig set-up incomplete, missing {missing}"],
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void OptionalTruckPartsMayBeLeftOut()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        SuspensionOffroadCar rig = Truck();
        // Joints and arms are cleared as whole pairs on every wheel, since one half without the
        // other counts as incomplete.
        foreach (OffroadWheel w in rig.Wheels)
        {
            (w.SteeringJoint1, w.SteeringJoint2, w.Arm1, w.Arm2, w.Wheel) = (null, null, null, null, null);
        }
        rig.Wheels[2].Knuckle = null;
        rig.CarBody = null;
        (rig.WheelsRadius, rig.WheelsWidth, rig.SteeringSpeed, rig.SuspensionWidth, rig.SteeringAngleMultiplier) = (1f, 1f, 100f, 0.1f, 1f);

        for (int i = 0; i < 5; i++) engine.Frame(0.02f);
        Validate(rig);

        Assert.True(rig.Enabled);
        // Checks all log levels, so a range warning from Validate would fail the test as well.
        // That is why the settings above are given explicit values, such as a SteeringSpeed of 100
        // within 70..200.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("one wheel", "Wheels (at least two)")]
    [InlineData("no absorber", "Wheels[1].AbsorberDown")]
    [InlineData("no axle", "otherElements.RearLeftAxle")]
    public void IncompleteTrailerRigLogsAndDisablesItself(string breakage, string missing)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        SuspensionOffroadTrail rig = Trailer();
        switch (breakage)
        {
            case "one wheel": rig.Wheels = rig.Wheels[..1]; break;
            case "no absorber": rig.Wheels[1].AbsorberDown = null; break;
            default: rig.otherElements.RearLeftAxle = null; break;
        }

        // Validate is not called here, so only the one error from the frames is expected, against
        // two in the truck test.
        for (int i = 0; i < 5; i++) engine.Frame(0.02f);

        Assert.False(rig.Enabled);
        Assert.Equal([$"SuspensionOffroadTrail (Trailer): rig set-up incomplete, missing {missing}"], log.Messages(LogLevel.Error));
    }
}
