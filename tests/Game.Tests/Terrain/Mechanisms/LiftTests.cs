using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

public sealed class LiftTests
{
    private static readonly Vec3 Down = new(1f, 2f, 3f);
    private const float Height = 4f;

    private static Lift Build(GameObject? go = null)
    {
        go ??= new GameObject("Lift");
        go.Transform.Position = Down;
        return GameTestKit.AddConfigured<Lift>(go, l => l.LiftHeight = Height);
    }

    /// <summary>The parameter of each of the 101 positions, accumulated in single precision.</summary>
    private static float[] Steps()
    {
        var s = new List<float>();
        float x = 0f;
        do
        {
            s.Add(x);
            x += 0.01f;
        }
        while (x < 1f);
        return s.ToArray();
    }

    [Fact]
    public void Lifting_up_sets_101_positions_on_consecutive_frames_and_stops_a_hair_short()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Lift lift = Build();
        engine.Frame(1f / 60f);
        float[] steps = Steps();
        Assert.Equal(101, steps.Length);

        lift.LiftUp();
        Assert.Equal(Down, lift.Transform.Position);
        for (int i = 1; i < steps.Length; i++)
        {
            engine.Frame(1f / 60f);
            Assert.Equal(Down.Y + Height * steps[i], lift.Transform.Position.Y, 5);
            Assert.Equal(Down.X, lift.Transform.Position.X);
        }
        Assert.InRange(Height + Down.Y - lift.Transform.Position.Y, 0f, 1e-5f);

        // still moving in the 100th frame; the next one ends the movement
        lift.LiftDown();
        Assert.True(GameTestKit.GetField<bool>(lift, "IsUp"));
        engine.Frame(1f / 60f);
        lift.LiftDown();
        Assert.False(GameTestKit.GetField<bool>(lift, "IsUp"));
        engine.Frame(1f / 60f);
        Assert.Equal(Down.Y + Height - Height * steps[1], lift.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_second_lift_up_while_moving_is_dropped()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Lift lift = Build();
        engine.Frame(0.02f);
        lift.LiftUp();
        engine.RunFor(0.2f);
        float y = lift.Transform.Position.Y;

        lift.LiftUp();
        Assert.Equal(y, lift.Transform.Position.Y);
        engine.Frame(0.02f);
        Assert.Equal(Down.Y + Height * Steps()[11], lift.Transform.Position.Y, 5);
        Assert.Equal(1, engine.Routines.Count);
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
            engine.RunFor(3f);
        }
        Vec3 before = lift.Transform.Position;

        lift.LiftDown();
        engine.RunFor(3f);

        Assert.Equal(upFirst ? Down.Y : before.Y, lift.Transform.Position.Y, 4);
        Assert.Equal(0, engine.Routines.Count);
    }

    // The lift moves after the frame's physics steps, so a box carried at the lift's speed trails
    // it by one frame of travel (0.04 m). At 60 frames per second some steps carry two frames of
    // travel, so the lift's measured velocity alternates between 2 and 4 m/s and the box hops a
    // little. Going down the lift drops at once and the box falls after it for a moment.
    [Theory]
    [InlineData(0.02f, true)]
    [InlineData(1f / 60f, false)]
    public void A_box_rides_the_kinematic_lift_up_and_down(float frameTime, bool stepPaced)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Lift");
        go.AddComponent<BoxCollider>().Size = new Vec3(4f, 0.5f, 4f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        Lift lift = Build(go);
        var box = new GameObject("Box");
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
            for (int i = 0; i < 100; i++)
            {
                engine.Frame(frameTime);
                float gap = box.Transform.Position.Y - lift.Transform.Position.Y - rest;
                if (up && stepPaced) Assert.Equal(-0.04f, gap, 0.005f);
                else Assert.InRange(gap, -0.1f, 0.35f);
            }
            engine.RunFor(1.5f, frameTime);
            Assert.Equal(up ? Down.Y + Height : Down.Y, lift.Transform.Position.Y, 4);
            Assert.InRange(box.Transform.Position.Y - lift.Transform.Position.Y, rest - 0.02f, rest + 0.02f);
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
        Assert.True(GameTestKit.GetField<bool>(lift, "Lifting"));
    }
}
