using System.Numerics;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>The truck rig's tuning panel in the first level, beside the real HUD.</summary>
public sealed class RigPanelLevelTests
{
    private static LevelPlay Play(out SuspensionOffroadCar rig)
    {
        LevelPlay play = LevelPlay.Start(0, driver: Driver.Script);
        play.Step(2);
        rig = play.All<SuspensionOffroadCar>().Single();
        return play;
    }

    private static Rect ScreenRect(RectTransform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetScreenCorners(c);
        Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void The_panel_leaves_the_restart_button_free(int width, int height)
    {
        using LevelPlay play = Play(out SuspensionOffroadCar rig);
        play.Engine.GetOrAddSystem<UiSystem>().ScreenSize = new Vector2(width, height);
        play.Step();
        Rect restart = ScreenRect(play.Find<RectTransform>("RestartKey"));
        Rect panel = rig.PanelRect;

        Assert.True(restart.Width > 10f && restart.XMax < width / 2f, $"restart at {restart}");
        bool overlaps = panel.X < restart.XMax && restart.X < panel.XMax && panel.Y < restart.YMax && restart.Y < panel.YMax;
        Assert.False(overlaps, $"panel {panel} over restart {restart}");
        Assert.True(panel.X >= 0f && panel.XMax <= width, $"panel {panel} on a {width} px screen");
    }

    [Fact]
    public void The_panel_key_toggles_the_panel_only_in_builds_with_the_debug_entries()
    {
        using LevelPlay play = Play(out SuspensionOffroadCar rig);
        Assert.False(rig.ShowGUI);
        play.Input.Tap(Key.F2);
        play.Step(2);
#if DEV_MARKETING
        Assert.True(rig.ShowGUI);
        play.Input.Tap(Key.F2);
        play.Step(2);
        Assert.False(rig.ShowGUI);
#else
        Assert.False(rig.ShowGUI);
#endif
    }
}
