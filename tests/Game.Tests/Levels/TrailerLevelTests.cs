/*
 * Loads the trailer level in a test harness, lets the driving bot play it at two frame times, and
 * measures the tow after each frame until the win panel shows or the time runs out. In the loop
 * the bot acts before the engine steps, so each measurement sees the result of that frame's
 * driving. The limits are checked only after the loop, so a failure reports the worst value of the
 * whole run, not the first bad one.
 */
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Choice;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>The bot tows the trailer down the bumpy road of the trailer level to the finish.</summary>
[Trait("Category", "Level")]
public sealed class TrailerLevelTests
{
    private const string Level = "templates/levels/Trailer.template.json";
    private const float SlowFrame = 1f / 24f;
    private const float MaxHitchGap = 0.05f;
    private const float MaxTilt = 25f;

    [Theory]
    [InlineData(LevelSceneKit.Frame)]
    [InlineData(SlowFrame)]
    public void Bot_tows_the_trailer_to_the_finish_hitched_and_upright(float frame)
    {
        using TestHarness h = LevelSceneKit.Start(Level);
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        h.Step(1, frame);
        BallJoint hitch = GameObject.Find("TowTrailer")!.GetComponent<BallJoint>()!;
        Rigidbody trailer = hitch.GetComponent<Rigidbody>()!;
        OffroadCarController truck = LevelSceneKit.Truck()!;
        Assert.Same(truck.GetComponent<Rigidbody>(), hitch.ConnectedBody);
        // only the truck's own colliders may reach the finish
        Assert.DoesNotContain(trailer.GetComponentsInChildren<Collider>(), c => c.GameObject.Layer == FinishController.TruckLayer);

        float maxGap = 0f, maxTilt = 0f, worstAt = 0f;
        float? finished = null;
        // The cap counts frames, so both rates get the same simulated time: at 1/24 s it is about
        // 60 * 24 = 1440 passes.
        for (int i = 0; i < (int)(60f / frame) && finished is null; i++)
        {
            bot.BeforeFrame(h.Engine, frame);
            h.Step(1, frame);
            float gap = Vec3.Distance(hitch.WorldAnchor, hitch.ConnectedWorldAnchor);
            // The trailer's z is stored with each new maximum, so the failure message can say
            // where on the road the gap was widest.
            if (gap > maxGap) (maxGap, worstAt) = (gap, trailer.Transform.Position.Z);
            // Pitch and roll both widen this angle, so a slope under the trailer counts towards
            // the tilt limit too.
            maxTilt = MathF.Max(maxTilt, VecUtil.Angle(Vec3.UnitY, trailer.Transform.Up));
            if (UIManager.Instance is { } hud && hud.MCompletePanel is { ActiveInHierarchy: true }) finished = Time.TimeSinceLevelLoad;
        }

        Assert.True(finished is not null, $"not finished within 60 s; truck at {truck.Transform.Position}, trailer at {trailer.Transform.Position}");
        Assert.True(hitch.IsConnected);
        Assert.True(maxGap < MaxHitchGap, $"hitch points {maxGap:F3} m apart (trailer at z {worstAt:F1})");
        Assert.True(maxTilt < MaxTilt, $"trailer tilted {maxTilt:F1}°");
        // the trailer came along: still right behind the truck at the finish
        Assert.InRange(Vec3.Distance(trailer.Transform.Position, truck.Transform.Position), 4.5f, 6.5f);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
        Console.WriteLine($"trailer level at {1f / frame:F0} fps: finished in {finished:F1} s, hitch gap max {maxGap * 100f:F2} cm, tilt max {maxTilt:F1}°");
    }
}
