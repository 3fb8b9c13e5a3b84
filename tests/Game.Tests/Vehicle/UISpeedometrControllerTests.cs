/*
 * Checks that the speedometer needle turns by -8 degrees per unit of velocity along world z, and
 * stays put when no truck exists. Angles are compared through DeltaAngle because they wrap: 30 -
 * 40 may be read back as 350 rather than -10.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Tests.Vehicle;

public sealed class UISpeedometrControllerTests
{
    private const float RestAngle = 30f;

    [Theory]
    [InlineData(0f, 0f, 5f, -40f)]
    [InlineData(0f, 0f, 10f, -80f)]
    [InlineData(0f, 0f, -5f, 40f)]
    [InlineData(12f, 0f, 0f, 0f)]     // sideways: needle stays at rest
    [InlineData(-7f, 3f, 0f, 0f)]
    public void Needle_turns_with_velocity_along_world_z(float vx, float vy, float vz, float turn)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig rig = TruckRig.Build();
        rig.Speedometer.Transform.EulerAngles = new Vec3(0f, 0f, RestAngle);
        // A very short first frame runs with the rest angle already set and before the velocity is
        // given, so the turn is measured from 30 degrees.
        engine.Frame(0.001f);
        rig.Body!.Velocity = new Vec3(vx, vy, vz);
        engine.Frame(0.02f);
        float z = rig.Speedometer.Transform.EulerAngles.Z;
        Assert.Equal(0f, MathUtil.DeltaAngle(RestAngle + turn, z), 2);
    }

    [Fact]
    public void Needle_keeps_its_authored_angle_until_a_truck_starts()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var needle = new GameObject("Needle").AddComponent<UISpeedometrController>();
        needle.Transform.EulerAngles = new Vec3(0f, 0f, 75f);
        engine.RunFor(0.2f);
        Assert.Equal(0f, MathUtil.DeltaAngle(75f, needle.Transform.EulerAngles.Z), 3);
    }
}
