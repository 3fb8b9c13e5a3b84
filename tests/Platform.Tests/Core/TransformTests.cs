/*
 * Checks the transform arithmetic with small hand-computed cases: composing parent and child
 * poses, Euler angles, LookAt, and parenting. The engine field is created before the test body
 * makes its objects and is disposed after it.
 */
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The tolerance bounds the distance between the two points, not the difference per component.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position_and_inverts()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vec3(10, 0, 0);
        parent.EulerAngles = new Vec3(0, 90, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vec3(0, 0, 1);

        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), a yaw of 90° turns
        // it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vec3(12, 0, 0), child.Position);
        Near(new Vec3(1, 0, 0), child.Forward);
        Near(new Vec3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // TransformVector applies the parent's scale and gives length 2; TransformDirection below
        // only rotates and keeps length 1.
        Near(new Vec3(0, 0, 2), child.TransformVector(new Vec3(-1, 0, 0)));
        Near(new Vec3(0, 0, 1), child.TransformDirection(new Vec3(-1, 0, 0)));

        // Keeping the world pose moves the parent's scale of 2 into the child's own local scale.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vec3(12, 0, 0), child.Position);
        Near(new Vec3(2, 2, 2), child.LocalScale);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(89.9f, 10f, 0f)]
    public void Euler_angles_round_trip_in_degrees(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vec3(x, y, z);
        // Compares rotations, not the three numbers, since different angles can describe one
        // rotation, as 350° and -10° do.
        Quat back = QuatUtil.Euler(t.LocalEulerAngles);
        Assert.True(QuatUtil.Angle(t.LocalRotation, back) < 0.05f);
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x_and_look_at_respects_up()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vec3(0, 90, 0);
        Near(VecUtil.Right, t.Forward);

        t.Position = new Vec3(1, 1, 1);
        t.LookAt(new Vec3(1, 1, 5), VecUtil.Up);
        Near(VecUtil.Forward, t.Forward);
        Near(VecUtil.Up, t.Up);
        // The target is unchanged, so the new up vector only rolls the transform about its forward
        // axis.
        t.LookAt(new Vec3(1, 1, 5), VecUtil.Right);
        Near(VecUtil.Right, t.Up);
    }

    [Fact]
    public void Moving_a_parent_changes_the_child_version_and_a_cycle_is_refused()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        int before = child.ChangeVersion;
        parent.Position = new Vec3(0, 3, 0);
        // The child's local pose was not touched; its version must change because its world pose
        // did.
        Assert.NotEqual(before, child.ChangeVersion);
        Near(new Vec3(0, 3, 0), child.Position);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
