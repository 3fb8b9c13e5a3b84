/*
 * Tests the timing and the request rules of Lift, and how it carries a physics body. Build places
 * a lift at Down and sets its travel height; each test then runs an Engine by hand and compares
 * the lift's position with the number of physics steps taken, not with the number of frames.
 * Requests made during a travel must be dropped, and a lift that is down must ignore LiftDown. The
 * last tests put a loose box on the deck and measure allocations during a travel.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

public sealed class LiftTests
{
    /// <summary>
    /// Off the origin on all three axes, so a lift that moved to an absolute height instead of one
    /// relative to its start would be caught.
    /// </summary>
    private static readonly Vec3 Down = new(1f, 2f, 3f);
    private const float Height = 4f;

    private static Lift Build(GameObject? go = null)
    {
        go ??= new GameObject("Lift");
        go.Transform.Position = Down;
        return GameTestKit.AddConfigured<Lift>(go, l => l.LiftHeight = Height);
    }

    // one travel takes 100/60 s: 84 physics steps of 0.02 s, the last one clamped to the top
    private const int TravelSteps = 84;

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    [InlineData(1f / 144f)]
    public void Lifting_up_follows_game_time_in_the_physics_step_and_stops_exactly_up(float frame)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Lift lift = Build();
        engine.Frame(0.02f);

        lift.LiftUp();
        // LiftUp by itself moves nothing; the first movement comes with the next physics step.
        Assert.Equal(Down, lift.Transform.Position);
        // The frame above has already run physics, so steps are counted from here.
        long start = engine.Time.FixedStepCount;
        // Stops one step before the end. A frame of 1/24 s runs two or three physics steps and
        // many frames of 1/144 s run none, so counting frames would not do.
        while (engine.Time.FixedStepCount - start < TravelSteps - 1)
        {
            engine.Frame(frame);
            long steps = engine.Time.FixedStepCount - start;
            // After 50 steps, 1 s of the 1.667 s has passed, so the lift is at 2 + 4 * 0.6 = 4.4.
            // Step 84 would be at 1.68 s, and Min holds it at the top.
            Assert.Equal(Down.Y + Height * MathF.Min(steps * 0.02f / Lift.TravelSeconds, 1f), lift.Transform.Position.Y, 4);
            Assert.Equal(Down.X, lift.Transform.Position.X);
        }
        // still moving before its last step: a request is dropped; after it the way down is free
        lift.LiftDown();
        // IsUp is already true on the way up, and the dropped request must leave it so.
        Assert.True(AuthoredFields.Get<bool>(lift, "IsUp"));
        while (engine.Time.FixedStepCount - start < TravelSteps) engine.Frame(frame);
        Assert.Equal(Down + new Vec3(0f, Height, 0f), lift.Transform.Position);
        lift.LiftDown();
        // An accepted LiftDown clears IsUp at once, before another frame runs.
        Assert.False(AuthoredFields.Get<bool>(lift, "IsUp"));
    }

    [Fact]
    public void A_second_lift_up_while_moving_is_dropped()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Lift lift = Build();
        engine.Frame(0.02f);
        lift.LiftUp();
        // 0.2 s is ten physics steps; the frame after the second request makes the eleventh.
        engine.RunFor(0.2f);
        float y = lift.Transform.Position.Y;

        lift.LiftUp();
        Assert.Equal(y, lift.Transform.Position.Y);
        engine.Frame(0.02f);
        // Eleven steps give 0.22 / 1.667 = 0.132 of the way, so Y is 2.528. A travel restarted by
        // the second request would not land there.
        Assert.Equal(Down.Y + Height * 11 * 0.02f / Lift.TravelSeconds, lift.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lift_down_needs_the_lift_up(bool upFirst)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Lift lift = Build();
        engine.Frame(0.02f);
        if (upFirst)
        {
            lift.LiftUp();
            // Longer than the 1.667 s of one travel, so the lift has arrived before the next
            // request.
            engine.RunFor(3f);
        }
        // For the case without LiftUp this is the resting place the lift must still have at the
        // end.
        Vec3 before = lift.Transform.Position;

        lift.LiftDown();
        engine.RunFor(3f);

        Assert.Equal(upFirst ? Down.Y : before.Y, lift.Transform.Position.Y, 4);
    }

    // The lift moves in the physics step, so a box riding it up keeps its place on the deck at any
    // frame rate. Going down the lift starts at full speed and the box falls after it for a moment.
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    public void A_box_rides_the_kinematic_lift_up_and_down(float frameTime)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Lift");
        go.AddComponent<BoxCollider>().Size = new Vec3(4f, 0.5f, 4f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        Lift lift = Build(go);
        var box = new GameObject("Box");
        // The deck's top is 0.25 above the lift's centre and the box is 0.3 from centre to
        // underside, so it rests at about 0.55 and is dropped from 0.01 above that.
        box.Transform.Position = Down + new Vec3(0.5f, 0.56f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vec3(0.6f, 0.6f, 0.6f);
        box.AddComponent<Rigidbody>().Mass = 20f;
        engine.RunFor(0.5f, frameTime);
        float rest = box.Transform.Position.Y - lift.Transform.Position.Y;
        Assert.InRange(rest, 0.54f, 0.56f);

        foreach (bool up in new[] { true, false })
        {
            if (up) lift.LiftUp();
            else lift.LiftDown();
            // At 1/60 s these frames last 1.667 s, just short of the 84 steps (1.68 s). The run
            // after the loop lets the travel end and the box settle before the final checks.
            for (int i = 0; i < 100; i++)
            {
                engine.Frame(frameTime);
                float gap = box.Transform.Position.Y - lift.Transform.Position.Y - rest;
                // riding up it stays on the deck; when the lift stops short the box flies on a little
                if (up && lift.MLifting) Assert.InRange(gap, -0.02f, 0.02f);
                else Assert.InRange(gap, -0.1f, 0.35f);
            }
            engine.RunFor(1.5f, frameTime);
            Assert.Equal(up ? Down.Y + Height : Down.Y, lift.Transform.Position.Y, 4);
            Assert.InRange(box.Transform.Position.Y - lift.Transform.Position.Y, rest - 0.02f, rest + 0.02f);
            // The box started 0.5 to the side, so it may slide by at most 0.2 over the rides.
            Assert.InRange(box.Transform.Position.X, Down.X + 0.3f, Down.X + 0.7f);
        }
    }

    [Fact]
    public void A_moving_lift_allocates_nothing_per_frame()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Lift lift = Build();
        engine.Frame(0.02f);
        lift.LiftUp();
        engine.Frame(0.02f);

        Assert.Equal(0, Allocations.Least(() => engine.RunFor(0.1f), rounds: 3));
        // Proves the measured frames were frames of a moving lift; had the travel ended early, the
        // zero above would say little.
        Assert.True(lift.MLifting);
    }
}
