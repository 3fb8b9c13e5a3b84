/*
 * Checks that ShakingPlatform moves up and down in a triangle wave from its start position, sinks
 * back when stopped, carries a body and allocates nothing while running. A test builds the
 * platform, lets time pass, calls StartShaking and then compares the position after each frame
 * with a value worked out by hand or by Triangle. Most tests use the fixed frame time Dt, since
 * the expected heights depend on the number of frames.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

public sealed class ShakingPlatformTests
{
    // a power of two, so the steps of the position parameter are exact
    private const float Dt = 1f / 16f;
    private static readonly Vec3 Down = new(2f, 3f, -1f);

    private static ShakingPlatform Build(float speed, float height, float phase)
    {
        var go = new GameObject("Platform");
        go.Transform.Position = Down;
        return GameTestKit.AddConfigured<ShakingPlatform>(go, p =>
        {
            p.ShakingSpeed = speed;
            p.ShakingHeight = height;
            p.PhaseOffset = phase;
        });
    }

    /// <summary>The triangle wave: parameter after s seconds, starting at phase going up.</summary>
    private static float Triangle(float speed, float phase, float s)
    {
        // The parameter runs from 0 to 2, and its second half is mirrored. With speed 2 and phase
        // 0.5, x is 0.625 after 1/16 s and is returned as it is; after 3/8 s it is 1.25 and comes
        // back as 0.75.
        float x = (phase + speed * s) % 2f;
        return x <= 1f ? x : 2f - x;
    }

    [Theory]
    [InlineData(2f, 1.5f, 0.5f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(4f, 0.5f, 0.25f)]
    public void Shaking_is_a_triangle_wave_between_the_start_and_the_stroke_height(float speed, float height, float phase)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ShakingPlatform platform = Build(speed, height, phase);
        engine.Frame(Dt);
        platform.StartShaking();

        float top = float.MinValue, bottom = float.MaxValue;
        // 64 frames are 4 s, which is two full cycles at speed 1 and more at the higher speeds. In
        // each row the steps land exactly on 0 and 1, so both ends of the stroke are really
        // reached and can be asserted below.
        for (int frame = 1; frame <= 64; frame++)
        {
            engine.Frame(Dt);
            Vec3 p = platform.Transform.Position;
            Assert.Equal(Down.Y + height * Triangle(speed, phase, frame * Dt), p.Y, 4);
            Assert.Equal(Down.X, p.X);
            Assert.Equal(Down.Z, p.Z);
            top = MathF.Max(top, p.Y);
            bottom = MathF.Min(bottom, p.Y);
        }
        Assert.Equal(Down.Y + height, top, 5);
        Assert.Equal(Down.Y, bottom, 5);
    }

    [Fact]
    public void Speed_2_from_halfway_starts_going_up_and_repeats_every_second()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ShakingPlatform platform = Build(2f, 1f, 0.5f);
        engine.Frame(Dt);
        platform.StartShaking();

        engine.Frame(Dt);
        // One frame adds 2 * 1/16 = 0.125 to the phase of 0.5. Starting downwards would give 0.375
        // instead.
        Assert.Equal(Down.Y + 0.625f, platform.Transform.Position.Y, 5);
        var oneCycle = new List<float>();
        for (int i = 0; i < 32; i++)
        {
            engine.Frame(Dt);
            oneCycle.Add(platform.Transform.Position.Y);
        }
        // A cycle covers 2 units of the parameter, so at speed 2 it takes 1 s or 16 frames, and
        // the two halves of the list must match.
        for (int i = 0; i < 16; i++) Assert.Equal(oneCycle[i], oneCycle[i + 16], 5);
    }

    [Fact]
    public void Stopping_at_the_top_sinks_back_at_the_shaking_speed_and_stays_down()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ShakingPlatform platform = Build(2f, 1f, 1f);
        engine.Frame(Dt);
        platform.StartShaking();
        engine.Frame(Dt);
        // Phase 1 is already the top, and the first step is held there. Triangle would give 0.875
        // here, because it folds the overshoot back; the two agree only where steps land exactly
        // on the ends.
        Assert.Equal(Down.Y + 1f, platform.Transform.Position.Y, 5);

        platform.StopShaking();
        // Sinking takes 2 * 1/16 = 0.125 per frame, so the ground is reached after eight frames.
        // The last two zeros show that it neither goes below the start nor rises again.
        float[] expected = [0.875f, 0.75f, 0.625f, 0.5f, 0.375f, 0.25f, 0.125f, 0f, 0f, 0f];
        foreach (float e in expected)
        {
            engine.Frame(Dt);
            Assert.Equal(Down.Y + e, platform.Transform.Position.Y, 5);
        }
    }

    [Fact]
    public void Platform_rests_at_its_start_until_shaking_starts()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ShakingPlatform platform = Build(2f, 1f, 0.5f);
        engine.RunFor(0.5f, Dt);
        // Stopping a platform that never started must not move it either, although its phase of
        // 0.5 would put it half a stroke up.
        platform.StopShaking();
        engine.RunFor(0.5f, Dt);

        Assert.Equal(Down, platform.Transform.Position);
    }

    [Fact]
    public void A_box_on_a_kinematic_platform_rides_the_stroke()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Platform");
        go.Transform.Position = Vec3.Zero;
        go.AddComponent<BoxCollider>().Size = new Vec3(4f, 0.5f, 4f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        ShakingPlatform platform = GameTestKit.AddConfigured<ShakingPlatform>(go, p =>
        {
            p.ShakingSpeed = 0.5f;
            p.ShakingHeight = 1f;
        });
        var box = new GameObject("Box");
        // The half heights are 0.25 for the platform and 0.3 for the box, so a centre distance of
        // 0.55 means the two just touch. The half second that follows lets the box settle before
        // the platform moves.
        box.Transform.Position = new Vec3(0f, 0.55f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vec3(0.6f, 0.6f, 0.6f);
        box.AddComponent<Rigidbody>().Mass = 5f;
        engine.RunFor(0.5f);
        platform.StartShaking();

        // At speed 0.5 the parameter needs these 2 s to go from 0 to 1, so the run ends at the top
        // of the stroke.
        engine.RunFor(2f);

        // at the top of a slow stroke the box is still resting on the platform
        Assert.Equal(1f, platform.Transform.Position.Y, 3);
        Assert.InRange(box.Transform.Position.Y - platform.Transform.Position.Y, 0.5f, 0.6f);
    }

    [Fact]
    public void Shaking_allocates_nothing_per_frame()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ShakingPlatform platform = Build(2f, 1f, 0f);
        engine.Frame(Dt);
        platform.StartShaking();
        // The first shaking frame is run before measuring, so one-time costs of starting are not
        // counted.
        engine.Frame(Dt);

        Assert.Equal(0, Allocations.Least(() => engine.RunFor(0.25f, Dt)));
    }
}
