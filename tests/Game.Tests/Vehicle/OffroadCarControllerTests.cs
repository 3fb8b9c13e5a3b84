/*
 * Pins down how the truck controller turns drive and steering commands, Space, hard stops and the
 * joystick into torque, steer angle and braking on its wheel colliders. Each engine test builds a
 * TruckRig and runs one frame first, because the truck registers with the player bridge and checks
 * its own setup in its start step. Commands are then set and another frame carries them to the
 * colliders. Frames are kept too short for physics except in the easing tests, where the frame's
 * length decides how far a command moves.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Vehicle;

public sealed class OffroadCarControllerTests
{
    // A frame this short runs the frame step but no physics step, so velocities stay as set.
    private const float NoPhysicsFrame = 0.001f;

    /// <summary>
    /// The share of motor power left is 1 - speed / 20, held at zero from there on: 10 gives 0.5,
    /// and 35 gives 0 instead of a negative torque that would drive the truck backwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 0.5f)]
    [InlineData(20f, 0f)]
    [InlineData(35f, 0f)]
    public void Motor_torque_falls_off_with_speed_magnitude(float speed, float share)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig rig = TruckRig.Build();
        engine.Frame(NoPhysicsFrame);
        rig.Truck.moveSpeed = 1f;
        // driven against its motion: the falloff uses the magnitude
        rig.Body!.Velocity = new Vec3(0f, 0f, -speed);
        engine.Frame(NoPhysicsFrame);
        foreach (var c in rig.Colliders) Assert.Equal(TruckRig.MotorPower * share, c.MotorTorque, 3);
    }

    [Fact]
    public void Only_steering_wheels_take_the_zone_steer_angle()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig rig = TruckRig.Build();
        engine.Frame(NoPhysicsFrame);
        // A non-steering wheel must be left alone, not set to zero, and only a value other than
        // zero can show the difference. For the steering wheels, -0.5 of the full 30 degrees gives
        // -15.
        rig.Colliders[3].SteerAngle = 7f;
        rig.Truck.rotateSpeed = -0.5f;
        engine.Frame(NoPhysicsFrame);
        Assert.Equal(-15f, rig.Colliders[0].SteerAngle, 3);
        Assert.Equal(-15f, rig.Colliders[1].SteerAngle, 3);
        Assert.Equal(0f, rig.Colliders[2].SteerAngle, 3);
        Assert.Equal(7f, rig.Colliders[3].SteerAngle, 3);
    }

    /// <summary>
    /// Space brakes by itself. Otherwise the input must point against the wheel's spin and the spin
    /// must be above 20 rpm in size: -1 brakes against 20.1 but not against 20, and an input of 0
    /// opposes nothing, even at -300.
    /// </summary>
    [Theory]
    [InlineData(-1f, 20f, false, false)]    // exactly at the threshold: not braked
    [InlineData(-1f, 20.1f, false, true)]
    [InlineData(1f, -20.1f, false, true)]
    [InlineData(1f, 300f, false, false)]    // pushing with the spin
    [InlineData(0f, -300f, false, false)]   // no input at all
    [InlineData(-0.2f, 0f, false, false)]   // zero spin counts as forwards but is below the threshold
    [InlineData(0f, 0f, true, true)]        // Space brakes whatever the spin
    [InlineData(1f, 500f, true, true)]
    public void Brake_rule(float vertical, float rpm, bool space, bool brakes)
        => Assert.Equal(brakes, OffroadCarController.ShouldBrake(vertical, rpm, space));

    [Fact]
    public void Held_space_brakes_every_wheel_and_release_clears_it()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var keys = new ScriptedInput();
        engine.Input.AddSource(keys);
        TruckRig rig = TruckRig.Build();
        engine.Frame(NoPhysicsFrame);
        keys.Press(Key.Space);
        engine.Frame(NoPhysicsFrame);
        // The torque is checked in two places, on the collider that physics reads and in the
        // wheel's own brakeTorq.
        foreach (var w in rig.Truck.Wheels)
        {
            Assert.Equal(TruckRig.BrakingTorque, w.wheelCollider!.BrakeTorque);
            Assert.Equal(TruckRig.BrakingTorque, w.brakeTorq);
        }
        // Braking is worked out again in every frame step, so one frame after the release is
        // enough to clear it.
        keys.Release(Key.Space);
        engine.Frame(NoPhysicsFrame);
        foreach (var w in rig.Truck.Wheels) Assert.Equal(0f, w.brakeTorq);
    }

    [Fact]
    public void Hard_stop_survives_the_next_frame_step_and_the_one_after_resets_it()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig rig = TruckRig.Build();
        engine.Frame(NoPhysicsFrame);
        // The call goes through the bridge, which knows the truck only after the frame above. The
        // brakes are on as soon as it returns, with no frame in between.
        rig.Bridge.HardStopMove();
        foreach (var c in rig.Colliders) Assert.Equal(TruckRig.BrakingTorque, c.BrakeTorque);
        // a brake button whose frame step ran before the truck's still brakes the coming physics steps
        engine.Frame(NoPhysicsFrame);
        foreach (var c in rig.Colliders) Assert.Equal(TruckRig.BrakingTorque, c.BrakeTorque);
        // The stop is spared for one frame step only; this one finds neither Space nor opposing
        // input and writes zero.
        engine.Frame(NoPhysicsFrame);
        foreach (var c in rig.Colliders) Assert.Equal(0f, c.BrakeTorque);
    }

    [Fact]
    public void Drive_commands_ease_at_200_frames_per_second()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig rig = TruckRig.Build();
        // The commands take their easing from the length of the last frame, so this has to run
        // before the first call.
        engine.Frame(0.005f);
        // At 0.005 s each drive call covers half of what is left to the target: 0 to 0.5, then
        // 0.75, and towards -1 it is 0.75 - 1.75 / 2 = -0.125.
        rig.Truck.MoveForward();
        Assert.Equal(0.5f, rig.Truck.moveSpeed, 5);
        rig.Truck.MoveForward();
        Assert.Equal(0.75f, rig.Truck.moveSpeed, 5);
        rig.Truck.MoveBack();
        Assert.Equal(-0.125f, rig.Truck.moveSpeed, 5);

        rig.Truck.rotateSpeed = 1f;
        rig.Truck.RotateWheelsToRight();
        Assert.Equal(1f, rig.Truck.rotateSpeed);
        // Centring eases more slowly than driving: one call takes a quarter off full lock, the
        // same from either side.
        rig.Truck.RotateWheelsToForward();
        Assert.Equal(0.75f, rig.Truck.rotateSpeed, 5);
        rig.Truck.rotateSpeed = -1f;
        rig.Truck.RotateWheelsToForward();
        Assert.Equal(-0.75f, rig.Truck.rotateSpeed, 5);
    }

    [Fact]
    public void Commands_reach_full_in_one_call_from_a_physics_length_step()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig rig = TruckRig.Build();
        // At 0.02 s the easing covers the whole distance and stops at the target, so the results
        // are compared without tolerance.
        engine.Frame(0.02f);
        rig.Truck.MoveBack();
        rig.Truck.RotateWheelsToLeft();
        Assert.Equal(-1f, rig.Truck.moveSpeed);
        Assert.Equal(-1f, rig.Truck.rotateSpeed);
        rig.Truck.RotateWheelsToForward();
        Assert.Equal(0f, rig.Truck.rotateSpeed);
    }

    [Fact]
    public void Missing_wheel_colliders_are_reported_once_each_after_registering()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // Must be listening before the first frame, since the errors are logged in the truck's
        // start step.
        using var log = new LogCapture();
        TruckRig rig = TruckRig.Build(missingWheels: 2);
        engine.Frame(NoPhysicsFrame);
        // One message for each of the two missing colliders, and none about the body, which this
        // truck does have.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "Some of wheels miss wheel collider"));
        Assert.Equal(0, log.Messages(LogLevel.Error).Count(m => m == "Assign rigidbody to the car"));
        Assert.False(rig.Truck.Enabled);
        // Registration still happens for a truck that ends up disabled, so the bridge and the
        // speedometer hold references to it and their users cannot take a reference to mean a
        // working truck.
        Assert.Same(rig.Truck, PlayerController.Instance!.MOffroadCarController);
        Assert.Same(rig.Body, UISpeedometrController.Instance!.MCarRigidBody);

        // disabled for good: commands no longer reach the wheels
        rig.Truck.moveSpeed = 1f;
        engine.Frame(NoPhysicsFrame);
        Assert.All(rig.Colliders, c => Assert.Equal(0f, c.MotorTorque));
    }

    [Fact]
    public void Missing_rigid_body_is_reported_and_disables_the_truck()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        // All wheels are complete here, so the missing body alone must be what disables the truck.
        TruckRig rig = TruckRig.Build(withBody: false);
        engine.Frame(NoPhysicsFrame);
        Assert.Equal(1, log.Messages(LogLevel.Error).Count(m => m == "Assign rigidbody to the car"));
        Assert.Equal(0, log.Messages(LogLevel.Error).Count(m => m == "Some of wheels miss wheel collider"));
        Assert.False(rig.Truck.Enabled);
        Assert.Same(rig.Truck, PlayerController.Instance!.MOffroadCarController);
    }

    [Fact]
    public void Centre_of_mass_follows_the_marker_in_local_space()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig rig = TruckRig.Build();
        var marker = new GameObject("CoM");
        marker.Transform.SetParent(rig.Truck.Transform, false);
        marker.Transform.LocalPosition = new Vec3(0f, -0.4f, 0.2f);
        rig.Truck.CenterOfMass = marker.Transform;
        // With a quarter turn, an offset taken in world space would move the marker's 0.2 from z
        // to x and fail the comparison.
        rig.Truck.Transform.Rotation = QuatUtil.Euler(0f, 90f, 0f);
        engine.Frame(NoPhysicsFrame);
        Assert.Equal(new Vec3(0f, -0.4f, 0.2f), rig.Body!.CenterOfMass, (a, b) => Vec3.Distance(a, b) < 1e-4f);
        // Moving the marker after the start shows that it is read again in later frames, not just
        // once.
        marker.Transform.LocalPosition = new Vec3(0f, -0.6f, 0f);
        engine.Frame(NoPhysicsFrame);
        Assert.Equal(new Vec3(0f, -0.6f, 0f), rig.Body!.CenterOfMass, (a, b) => Vec3.Distance(a, b) < 1e-4f);

        // far out on a long level, turning: the marker stays put, so the body's shapes are not remade
        rig.Truck.Transform.Position = new Vec3(812.3f, 41.7f, -655.9f);
        engine.Frame(NoPhysicsFrame);
        Vec3 settled = rig.Body!.CenterOfMass;
        for (int i = 0; i < 40; i++)
        {
            rig.Truck.Transform.Rotation = QuatUtil.Euler(3f * i, 17f * i, 5f * i);
            engine.Frame(NoPhysicsFrame);
            // Compared without tolerance: rounding in a rotated position this far from the origin
            // changes the last digits, and writing even such a tiny change to the body would fail
            // here.
            Assert.Equal(settled, rig.Body!.CenterOfMass);
        }
    }

    [Fact]
    public void Fitted_joystick_overrides_the_button_and_zone_commands()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var ui = engine.GetOrAddSystem<UiSystem>();
        var keys = new ScriptedUiInput();
        ui.Input = keys;
        TruckRig rig = TruckRig.Build();
        // Fitted before the first frame and left untouched at first, so it reads zero and must
        // still win over the commands of 1 set below.
        rig.Bridge.MFloatingJoystick = new GameObject("Joystick").AddComponent<FloatingJoystick>();
        engine.Frame(NoPhysicsFrame);
        rig.Truck.moveSpeed = 1f;
        rig.Truck.rotateSpeed = 1f;
        engine.Frame(NoPhysicsFrame);
        Assert.All(rig.Colliders, c => Assert.Equal(0f, c.MotorTorque));
        Assert.Equal(0f, rig.Colliders[0].SteerAngle);

        keys.SetKey("DownArrow", true);
        keys.SetKey("RightArrow", true);
        // The second frame lets the truck see the joystick's new value whichever of the two ran
        // first in the frame before.
        engine.Frame(NoPhysicsFrame);
        engine.Frame(NoPhysicsFrame);
        // The expected torque and angle are built from what the joystick reports, so the test does
        // not depend on how far a key press tilts it.
        float v = rig.Bridge.MFloatingJoystick.Vertical, hz = rig.Bridge.MFloatingJoystick.Horizontal;
        Assert.True(v < 0f && hz > 0f);
        Assert.All(rig.Colliders, c => Assert.Equal(v * TruckRig.MotorPower, c.MotorTorque, 3));
        Assert.Equal(hz * TruckRig.SteeringAngle, rig.Colliders[0].SteerAngle, 3);
        Assert.Equal(0f, rig.Colliders[3].SteerAngle);
    }
}
