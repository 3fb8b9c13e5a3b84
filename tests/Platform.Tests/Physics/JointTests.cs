/*
 * Tests BallJoint, which ties a point on its own body to a point on a connected body, or to the
 * world when none is set. The tests configure the joint, run some frames so that it connects, then
 * measure the distance between its two anchors in world space, which should stay near zero however
 * the bodies are pushed. Other cases cover swing and twist limits and the removal of the
 * constraint when a side is destroyed or disabled. The constraint lists of the underlying bodies
 * are read directly to show that nothing is left behind.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Services;
using static Trailhaul.Platform.Tests.PhysicsChecks.PhysicsScene;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

public sealed class JointTests : IDisposable
{
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };

    public void Dispose() => _engine.Dispose();

    /// <summary>Box B (at y 1.5) hangs from box A (at y 3) by a joint at A's bottom face, 0.5 above B.</summary>
    private static BallJoint Hang(Rigidbody a, Rigidbody b, bool auto = true)
    {
        // The joint lives on B and its anchor is in B's space: 1.5 + 1 = 2.5. The explicit
        // connected anchor gives the same point from A, 3 - 0.5 = 2.5, so the automatic and the
        // manual setup must behave alike.
        BallJoint j = b.GameObject.AddComponent<BallJoint>();
        j.Anchor = new Vec3(0, 1f, 0);
        j.ConnectedBody = a;
        if (!auto)
        {
            j.AutoConfigureConnectedAnchor = false;
            j.ConnectedAnchor = new Vec3(0, -0.5f, 0);
        }
        return j;
    }

    /// <summary>
    /// The joint's error in metres: both anchors name the same point, so any distance is the
    /// solver's drift.
    /// </summary>
    private static float Gap(BallJoint j) => Vec3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bodies_stay_together_at_the_anchor_under_gravity_and_pull(bool autoAnchor)
    {
        BoxGround();
        Rigidbody top = DynamicBox("Top", new Vec3(0, 3f, 0), Vec3.One, mass: 50f);
        // Kinematic, so the upper box stays in place under gravity and the hung box's weight.
        top.IsKinematic = true;
        Rigidbody hung = DynamicBox("Hung", new Vec3(0, 1.5f, 0), Vec3.One, mass: 20f);
        BallJoint j = Hang(top, hung, autoAnchor);

        Run(_engine, 1f);
        Assert.True(j.IsConnected);
        Assert.True(Gap(j) < 0.01f, $"gap {Gap(j)}");
        Assert.InRange(hung.Transform.Position.Y, 1.48f, 1.52f);

        // a sideways pull swings the box about the anchor without tearing it off
        for (int i = 0; i < 50; i++)
        {
            // The weight is about 196 N, so a steady 300 N pull would balance at roughly 57
            // degrees from vertical, a large swing that loads the joint well.
            hung.AddForce(new Vec3(300f, 0, 0));
            _engine.Frame(0.02f);
            Assert.True(Gap(j) < 0.02f, $"step {i}: gap {Gap(j)}");
        }
        Assert.True(hung.Transform.Position.X > 0.3f, "the pull swings the box out");
        // The centre must stay 1 m from the pivot at (0, 2.5, 0), so it moves on an arc and is not
        // dragged sideways.
        Assert.InRange(Vec3.Distance(hung.Transform.Position, new Vec3(0, 2.5f, 0)), 0.98f, 1.02f);
    }

    [Fact]
    public void Joint_to_the_world_holds_a_point_and_a_towed_body_follows()
    {
        PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;
        // tow: the leader is pushed along +z, the trailer follows through the joint
        Rigidbody lead = DynamicBox("Lead", new Vec3(0, 1, 0), Vec3.One, mass: 100f);
        Rigidbody tow = DynamicBox("Tow", new Vec3(0, 1, -2f), Vec3.One, mass: 50f);
        BallJoint hitch = tow.GameObject.AddComponent<BallJoint>();
        // The hitch point lies at z -1, half a metre behind the leader's rear face and as far
        // ahead of the trailer's front.
        hitch.Anchor = new Vec3(0, 0, 1f);
        hitch.ConnectedBody = lead;

        var pinGo = new GameObject("Pinned");
        pinGo.Transform.Position = new Vec3(5, 5, 5);
        pinGo.AddComponent<SphereCollider>().Radius = 0.2f;
        Rigidbody pinned = pinGo.AddComponent<Rigidbody>();
        BallJoint pin = pinGo.AddComponent<BallJoint>();
        // With no connected body the joint pins this point to the world, at (5, 6, 5) from the
        // start pose.
        pin.Anchor = new Vec3(0, 1, 0);

        for (int i = 0; i < 100; i++)
        {
            // 600 N on 150 kg in total gives 4 m/s², about 8 m in 2 s. A trailer that was not
            // coupled would stay behind and fail the speed comparison.
            lead.AddForce(new Vec3(0, 0, 600f));
            pinned.AddForce(new Vec3(5f, 0, 0));
            _engine.Frame(0.02f);
        }
        Assert.True(lead.Transform.Position.Z > 3f);
        Assert.True(Gap(hitch) < 0.02f, $"hitch gap {Gap(hitch)}");
        Assert.InRange(tow.Velocity.Z, lead.Velocity.Z - 0.1f, lead.Velocity.Z + 0.1f);
        Assert.True(Vec3.Distance(pin.WorldAnchor, new Vec3(5, 6, 5)) < 0.02f, $"pin at {pin.WorldAnchor}");
    }

    /// <summary>
    /// A limit of 180 degrees leaves that motion free. The free cases prove that the push is strong
    /// enough to pass the limits, so the limited cases cannot pass merely because the arm hardly
    /// moved.
    /// </summary>
    [Theory]
    [InlineData(20f, 180f, true)]
    [InlineData(180f, 180f, true)]
    [InlineData(180f, 15f, false)]
    [InlineData(180f, 180f, false)]
    public void Limits_keep_swing_and_twist_in_range(float swing, float twist, bool swingPush)
    {
        PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;
        Rigidbody fixedBody = DynamicBox("Fixed", Vec3.Zero, Vec3.One, mass: 10f);
        fixedBody.IsKinematic = true;
        Rigidbody arm = DynamicBox("Arm", new Vec3(0, 0, -2f), new Vec3(0.4f, 0.4f, 2f), mass: 5f);
        BallJoint j = arm.GameObject.AddComponent<BallJoint>();
        // The pivot sits at z -0.5, on the fixed box's rear face, with the arm's near end half a
        // metre away, which leaves room to swing.
        j.Anchor = new Vec3(0, 0, 1.5f);
        j.ConnectedBody = fixedBody;
        j.SwingLimit = swing;
        j.TwistLimit = twist;

        // push the arm's far end sideways, or twist it about its length, hard
        float peak = 0f, angle = 0f;
        for (int i = 0; i < 100; i++)
        {
            // The force is applied at the arm's far end, 2.5 m from the pivot, and that point is
            // recomputed each frame because the arm turns.
            if (swingPush) arm.AddForceAtPosition(new Vec3(60f, 0, 0), arm.Transform.TransformPoint(new Vec3(0, 0, -1f)));
            else arm.AddRelativeTorque(new Vec3(0, 0, 4f));
            _engine.Frame(0.02f);
            // Swing is how far the arm's forward axis has left +Z, twist how far its right axis
            // has left +X. Both start at zero because the arm is created unrotated.
            angle = swingPush
                ? VecUtil.Angle(Vec3.UnitZ, arm.Transform.Forward)
                : VecUtil.Angle(Vec3.UnitX, arm.Transform.Right);
            peak = MathF.Max(peak, angle);
        }
        float limit = swingPush ? swing : twist;
        if (limit < 180f)
        {
            // a soft limit: the first hit may overshoot a little, then it settles on the limit
            Assert.True(peak < limit + 6f, $"peak {peak} beyond the limit {limit}");
            // The push is still acting at the last frame, so the arm must rest against the limit
            // and not just somewhere below it.
            Assert.InRange(angle, limit - 1.5f, limit + 1.5f);
        }
        else Assert.True(peak > 60f, $"free joint only reached {peak}");
        Assert.True(Gap(j) < 0.03f, $"gap {Gap(j)}");
    }

    [Theory]
    [InlineData("joint")]
    [InlineData("own object")]
    [InlineData("connected object")]
    public void Destroying_either_side_removes_the_constraint_cleanly(string what)
    {
        using var logs = new LogCapture();
        Rigidbody top = DynamicBox("Top", new Vec3(0, 3f, 0), Vec3.One, mass: 50f);
        top.IsKinematic = true;
        Rigidbody hung = DynamicBox("Hung", new Vec3(0, 1.5f, 0), Vec3.One, mass: 20f);
        BallJoint j = Hang(top, hung);
        Run(_engine, 0.2f);
        Assert.True(j.IsConnected);
        Assert.Single(top.Body!.Body.Constraints);

        // The last arm of the switch stands for "connected object".
        EngineObject target = what switch { "joint" => j, "own object" => hung.GameObject, _ => top.GameObject };
        EngineObject.Destroy(target);
        Run(_engine, 1f);

        Assert.False(j.IsConnected);
        // A destroyed object tests as false, so constraints are read from the surviving bodies
        // alone.
        if (top) Assert.Empty(top.Body!.Body.Constraints);
        if (hung) Assert.Empty(hung.Body!.Body.Constraints);
        // There is no ground here: one second of free fall takes the box from 1.5 to about -3.4,
        // whereas a constraint still in force would hold it up.
        if (what != "own object") Assert.True(hung.Transform.Position.Y < 1f, "the freed box falls");
        Assert.Empty(logs.Messages(LogLevel.Error));
        Assert.Empty(logs.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("joint")]
    [InlineData("own object")]
    [InlineData("connected object")]
    public void Disabling_a_side_drops_the_joint_and_enabling_it_connects_again(string what)
    {
        // Without gravity the two dynamic boxes stay where they are while disconnected, so the
        // anchors still meet when the joint comes back.
        PhysicsWorld.Of(_engine).Gravity = Vec3.Zero;
        Rigidbody top = DynamicBox("Top", new Vec3(0, 3f, 0), Vec3.One, mass: 50f);
        Rigidbody hung = DynamicBox("Hung", new Vec3(0, 1.5f, 0), Vec3.One, mass: 20f);
        BallJoint j = Hang(top, hung);
        Run(_engine, 0.1f);
        Assert.True(j.IsConnected);

        Action<bool> set = what switch
        {
            "joint" => on => j.Enabled = on,
            "own object" => on => hung.GameObject.SetActive(on),
            _ => on => top.GameObject.SetActive(on),
        };
        set(false);
        Run(_engine, 0.1f);
        Assert.False(j.IsConnected);
        // A deactivated object may have no physics body, so the handle is checked before its
        // constraints are read.
        if (top.Body is not null) Assert.Empty(top.Body.Body.Constraints);
        if (hung.Body is not null) Assert.Empty(hung.Body.Body.Constraints);

        set(true);
        Run(_engine, 0.1f);
        Assert.True(j.IsConnected);
        // Exactly one constraint: reconnecting must not stack a second on top of the first.
        Assert.Single(top.Body!.Body.Constraints);
        // pulled apart, the two stay joined again
        hung.Velocity = new Vec3(0, -3f, 0);
        // The 20 kg box leaves at 3 m/s and has to drag the 50 kg one along, both ending near 60 /
        // 70 = 0.86 m/s. Without a working joint the gap would grow to about 1.5 m.
        Run(_engine, 0.5f);
        Assert.True(Gap(j) < 0.02f, $"gap {Gap(j)}");
    }

    [Fact]
    public void Joint_without_a_body_warns_once_and_limits_reject_bad_values()
    {
        using var logs = new LogCapture();
        // The object has no Rigidbody, so the joint cannot connect; over several frames this must
        // give a single warning and not one per step.
        var go = new GameObject("Loose");
        BallJoint j = go.AddComponent<BallJoint>();
        Run(_engine, 0.1f);
        Assert.False(j.IsConnected);
        Assert.Single(logs.Messages(LogLevel.Warning));
        Assert.Throws<ArgumentOutOfRangeException>(() => j.SwingLimit = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => j.TwistLimit = float.NaN);
        // A zero vector has no direction, so it cannot serve as an axis and is refused on
        // assignment, even though this joint is unconnected.
        Assert.Throws<ArgumentOutOfRangeException>(() => j.Axis = Vec3.Zero);
    }
}
