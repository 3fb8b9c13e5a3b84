using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Game.Tests.Terrain.Mud;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>Bank's mud patch keeps the same tracks whatever the frame rate.</summary>
public sealed class BankMudTracksTests
{
    private const int Bank = 2;

    /// <summary>Drives the bot through Bank's mud patch and 3 m beyond; the height map as the GPU would have it.</summary>
    private static (HeightMapReplay Map, long Steps) DriveThroughTheMud(float frame)
    {
        using var h = new TestHarness(BotLevelTests.AssetsRoot(), typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", Bank);
        h.LoadScene("Main");
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        var brush = GameObject.Find("MudPatch")!.GetComponent<DirtControllerBrush>()!;
        var replay = new HeightMapReplay(brush.MDirtHeightMap!.Width);
        float beyond = brush.Transform.Position.Z + 5f + 3f + 2.6f;
        bool through = h.StepUntil(() =>
        {
            bot.BeforeFrame(h.Engine, frame);
            replay.RunPending(brush.MDirtHeightMap);
            PlayerController? bridge = PlayerController.Instance;
            return bridge && bridge!.MOffroadCarController is { } t && t && t.Transform.Position.Z > beyond;
        }, 20f, frame);
        Assert.True(through, "the truck did not get through the mud");
        return (replay, h.Engine.Time.FixedStepCount);
    }

    [Fact]
    public void The_height_map_after_the_same_drive_at_15_and_at_60_fps_agrees()
    {
        (HeightMapReplay smooth, _) = DriveThroughTheMud(1f / 60f);
        (HeightMapReplay slow, _) = DriveThroughTheMud(1f / 15f);

        float total = smooth.Pressed.Sum();
        float slowTotal = slow.Pressed.Sum();
        float apart = 0f;
        for (int i = 0; i < smooth.Pressed.Length; i++) apart += MathF.Abs(smooth.Pressed[i] - slow.Pressed[i]);

        Assert.True(total > 100f, $"tracks of {total} texels at 60 fps");
        Assert.True(MathF.Abs(slowTotal - total) < 0.1f * total, $"{total} pressed at 60 fps, {slowTotal} at 15 fps");
        Assert.True(apart < 0.1f * total, $"maps differ by {apart / total:P1}");
        Assert.InRange(slow.Passes, 0.9 * smooth.Passes, 1.1 * smooth.Passes);
    }
}
