/*
 * Checks the progress bar and the game over panel of the HUD built by LevelRig. PutTruckAt sets
 * the truck at a known distance from the finish, a very short frame lets the HUD read it, and the
 * bar is compared with the expected share of the way.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Tests.Level;

public sealed class UIManagerTests
{
    // Frames this short run no physics step, so the truck stays where the test puts it.
    private const float Dt = 0.001f;

    /// <summary>
    /// Moves the truck back along Z only, at the finish's height, so the straight-line distance
    /// equals the argument.
    /// </summary>
    private static void PutTruckAt(LevelRig rig, float distanceToFinish)
        => rig.Truck.Truck.Transform.Position = LevelRig.FinishPosition - new Vec3(0f, 0f, distanceToFinish);

    [Fact]
    public void Bar_fills_with_distance_and_freezes_after_the_first_reading_under_six_metres()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        // The starting distance counts as the whole way. From 100 m, a truck at 50 m gives 1 -
        // 50/100 = 0.5, and at 5.9 m 1 - 5.9/100 = 0.941.
        PutTruckAt(rig, 100f);
        engine.Frame(Dt);
        engine.Frame(Dt);
        Assert.Equal(0f, rig.Bar.Value, 4);

        PutTruckAt(rig, 50f);
        engine.Frame(Dt);
        Assert.Equal(0.5f, rig.Bar.Value, 4);

        PutTruckAt(rig, 5.9f);
        engine.Frame(Dt);
        Assert.Equal(0.941f, rig.Bar.Value, 4);

        // A bar still being updated would fall back to 0.2 here.
        PutTruckAt(rig, 80f);
        engine.Frame(Dt);
        Assert.Equal(0.941f, rig.Bar.Value, 4);
    }

    [Fact]
    public void Distance_is_straight_line_and_driving_away_shows_the_minimum()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        PutTruckAt(rig, 100f);
        engine.Frame(Dt);
        engine.Frame(Dt);
        // 60 m along and 80 m up is still 100 m away
        rig.Truck.Truck.Transform.Position = LevelRig.FinishPosition + new Vec3(0f, 80f, -60f);
        engine.Frame(Dt);
        Assert.Equal(0f, rig.Bar.Value, 4);
        // Further away than the start, the share would be 1 - 150/100 = -0.5, so the bar has to
        // stop at its minimum.
        PutTruckAt(rig, 150f);
        engine.Frame(Dt);
        Assert.Equal(rig.Bar.MinValue, rig.Bar.Value);
    }

    [Fact]
    public void Bar_keeps_its_authored_value_until_a_truck_exists()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build(withTruck: false);
        // A value that is neither empty nor full, so any write to the bar would show.
        rig.Bar.Value = 0.3f;
        engine.RunFor(0.2f);
        Assert.Equal(0.3f, rig.Bar.Value, 5);
    }

    [Fact]
    public void Game_over_opens_its_panel_only()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        engine.Frame(Dt);
        GameManager.Instance!.GameOverOnLevel();
        Assert.True(UIManager.Instance!.MGameOverPanel!.ActiveSelf);
        Assert.False(rig.WinPanel.ActiveSelf);
    }
}
