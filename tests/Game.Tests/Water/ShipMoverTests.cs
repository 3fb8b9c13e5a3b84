/*
 * Checks the ship mover's thrust, turning and speed limits by holding keys in a test harness and
 * reading the rigid body's velocities. Ship builds the harness and the body; each test takes
 * ownership of the harness and disposes it. Gravity and both drags are off, so they cannot hide or
 * imitate what the mover does.
 */
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Water;

public sealed class ShipMoverTests
{
    private static (TestHarness H, Rigidbody Body) Ship(Quat rotation)
    {
        var h = new TestHarness();
        var go = new GameObject("Ship");
        // The rotation is set before the mover is added, so the ship has its heading from the
        // start.
        go.Transform.Rotation = rotation;
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        go.AddComponent<BoxCollider>();
        go.AddComponent<Spindra_SampleScene_Ship_Mover>();
        return (h, body);
    }

    [Theory]
    [InlineData(new[] { Key.UpArrow }, 1f)]
    [InlineData(new[] { Key.DownArrow }, -1f)]
    [InlineData(new[] { Key.UpArrow, Key.DownArrow }, 1f)]
    public void Thrust_pushes_along_the_ship_axis_and_up_wins_over_down(Key[] held, float sign)
    {
        (TestHarness h, Rigidbody body) = Ship(QuatUtil.Euler(0, 90, 0));
        using (h)
        {
            foreach (Key k in held) h.Input.Press(k);
            h.Step(30, 0.02f);
            Vec3 v = body.Velocity;
            Assert.True(sign * v.X > 0.01f, $"velocity {v}");
            // Yawed by 90 degrees, the ship's local +z points along world +x, so thrust must show
            // up in X and leave Z near zero.
            Assert.True(MathF.Abs(v.Z) < 1e-3f, $"velocity {v}");
        }
    }

    [Theory]
    [InlineData(new[] { Key.RightArrow }, 1f)]
    [InlineData(new[] { Key.LeftArrow }, -1f)]
    [InlineData(new[] { Key.LeftArrow, Key.RightArrow }, 1f)]
    public void Torque_turns_about_local_up_and_right_wins_over_left(Key[] held, float sign)
    {
        (TestHarness h, Rigidbody body) = Ship(Quat.Identity);
        using (h)
        {
            foreach (Key k in held) h.Input.Press(k);
            h.Step(30, 0.02f);
            Assert.True(sign * body.AngularVelocity.Y > 0.01f, $"angular velocity {body.AngularVelocity}");
        }
    }

    [Fact]
    public void A_ship_faster_than_the_limit_is_cut_back_along_its_direction_in_the_first_frame()
    {
        (TestHarness h, Rigidbody body) = Ship(Quat.Identity);
        using (h)
        {
            h.Step(1, 0.02f);
            // The speed is 50 along (0.6, 0, 0.8). Cutting it to 6 must scale both parts alike,
            // giving (3.6, 0, 4.8), so X / 6 is still 0.6. The spin of 20 is likewise cut to 6.
            body.Velocity = new Vec3(30f, 0f, 40f);
            body.AngularVelocity = new Vec3(0f, 20f, 0f);
            h.Step(1, 0.001f);
            Assert.Equal(6f, body.Velocity.Length(), 3);
            Assert.Equal(0.6f, body.Velocity.X / 6f, 3);
            Assert.Equal(6f, body.AngularVelocity.Y, 3);
        }
    }
}
