/*
 * Plays Bank with the bot at 60 and again at 15 fps and compares the texels pressed into the mud's
 * height map. Each drive runs the map's pending work into its own HeightMapReplay, which outlives
 * the disposed level and brings the pressed values and pass count to the comparison.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Tests.Terrain.Mud;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>Bank's mud patch keeps the same tracks whatever the frame rate.</summary>
public sealed class BankMudTracksTests
{
    /// <summary>Drives the bot through Bank's mud patch and 3 m beyond; the height map as the GPU would have it.</summary>
    private static HeightMapReplay DriveThroughTheMud(float fps)
    {
        using LevelPlay play = LevelPlay.Start("Bank", fps);
        var brush = play.Find<DirtControllerBrush>("MudPatch");
        CustomRenderTexture map = brush.MDirtHeightMap!;
        var replay = new HeightMapReplay(map.Width);
        float beyond = brush.Transform.Position.Z + 5f + 3f + 2.6f;
        bool through = play.PlayUntil(() => play.Truck is { } t && t.Transform.Position.Z > beyond, 20f, () => replay.RunPending(map));
        Assert.True(through, "the truck did not get through the mud");
        return replay;
    }

    [Fact]
    public void The_height_map_after_the_same_drive_at_15_and_at_60_fps_agrees()
    {
        HeightMapReplay smooth = DriveThroughTheMud(60f);
        HeightMapReplay slow = DriveThroughTheMud(15f);

        float total = smooth.Pressed.Sum();
        float slowTotal = slow.Pressed.Sum();
        float apart = 0f;
        // Summed texel by texel because equal totals can hide shifted tracks: 500 pressed here and
        // 500 pressed elsewhere give the same total but are 1000 apart.
        for (int i = 0; i < smooth.Pressed.Length; i++) apart += MathF.Abs(smooth.Pressed[i] - slow.Pressed[i]);

        Assert.True(total > 100f, $"tracks of {total} texels at 60 fps");
        Assert.True(MathF.Abs(slowTotal - total) < 0.1f * total, $"{total} pressed at 60 fps, {slowTotal} at 15 fps");
        Assert.True(apart < 0.1f * total, $"maps differ by {apart / total:P1}");
        // 15 fps has a quarter of the frames, so one pass per frame would fall far below this
        // range.
        Assert.InRange(slow.Passes, 0.9 * smooth.Passes, 1.1 * smooth.Passes);
    }
}
