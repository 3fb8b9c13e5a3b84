/*
 * Steps the orbit camera and CameraLook in a TestHarness and checks the angles, distances and
 * positions that result. Build returns the harness with a camera already aimed at a target, and
 * the test must dispose the harness, hence the using blocks. A camera mode is chosen by a Set call
 * and shows its effect in the steps that follow.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Vehicle;

public sealed class OffroadCameraControllerTests
{
    private static (TestHarness H, OffroadCameraController Cam) Build()
    {
        var h = new TestHarness();
        var target = new GameObject("Target");
        // Away from the origin, so an orbit around the world's centre would not pass for one
        // around the target.
        target.Transform.Position = new Vec3(3f, 1f, 2f);
        OffroadCameraController cam = h.Create<OffroadCameraController>("Camera");
        cam.Target = target.Transform;
        return (h, cam);
    }

    [Fact]
    public void Orbit_pitch_and_distance_stay_in_their_ranges()
    {
        var (h, cam) = Build();
        using (h)
        {
            // Both values start just inside their upper limits of 70 and 5, so twenty steps of
            // input push well past them and only clamping gives the exact limits.
            cam.rotY = 69f;
            cam.DistanceCam = 4f;
            h.Input.Press(MouseButton.Right);
            // dragging down raises the pitch, scrolling towards the player moves the camera out
            for (int i = 0; i < 20; i++)
            {
                // The pointer position is absolute, so it has to change each time to count as a
                // drag: y runs from 100 to 860 in steps of 40.
                h.Input.MovePointer(new System.Numerics.Vector2(400f, 100f + 40f * i));
                h.Input.Scroll(-3f);
                h.Step();
            }
            Assert.Equal(70f, cam.rotY);
            Assert.Equal(5f, cam.DistanceCam);
            Assert.True(cam.DistanceCam1 > 0f && cam.DistanceCam1 <= 5f);
        }
    }

    [Fact]
    public void Rotating_mode_turns_ten_degrees_a_second_and_sits_behind_the_target()
    {
        var (h, cam) = Build();
        using (h)
        {
            cam.SetRotatingCamera();
            float before = cam.rotX;
            h.StepSeconds(1f);
            // One decimal of tolerance, since the turn is summed over many frames.
            Assert.Equal(before + 10f, cam.rotX, 1);
            h.StepSeconds(3f);
            Vec3 offset = cam.Transform.Position - cam.Target!.Position;
            Assert.Equal(cam.DistanceCam1, offset.Length(), 2);
            // the camera looks along the line to the target
            Assert.True(Vec3.Dot(Vec3.Normalize(-offset), cam.Transform.Forward) > 0.99f);
        }
    }

    [Fact]
    public void Point_mode_stands_at_the_point_and_looks_at_the_target()
    {
        var (h, cam) = Build();
        using (h)
        {
            var point = new GameObject("P2");
            point.Transform.Position = new Vec3(-4f, 6f, -8f);
            cam.Point2 = point.Transform;
            cam.SetPoint2Camera();
            h.Step();
            Assert.Equal(point.Transform.Position, cam.Transform.Position);
            Vec3 toTarget = Vec3.Normalize(cam.Target!.Position - point.Transform.Position);
            Assert.True(Vec3.Dot(toTarget, cam.Transform.Forward) > 0.999f);

            // a mode whose point is missing does nothing
            cam.SetPoint3Camera();
            // Tells doing nothing apart from staying in point 2 mode, which would put the camera
            // back at (-4, 6, -8).
            cam.Transform.Position = Vec3.Zero;
            h.Step();
            Assert.Equal(Vec3.Zero, cam.Transform.Position);
        }
    }

    [Fact]
    public void Camera_look_turns_only_about_the_vertical_axis()
    {
        using var h = new TestHarness();
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vec3(10f, 0f, 0f);
        CameraLook look = h.Create<CameraLook>("Sign");
        // The sign hangs 5 m above the player, so looking straight at it would tilt the sign down;
        // turning about the vertical axis alone leaves forward at (1, 0, 0).
        look.Transform.Position = new Vec3(0f, 5f, 0f);
        h.Step();
        // The test never assigns the target, so the component must have found the player by
        // itself.
        Assert.Same(player.Transform, look.target);
        Assert.Equal(0f, look.Transform.Forward.Y, 4);
        Assert.Equal(1f, look.Transform.Forward.X, 4);
    }
}
