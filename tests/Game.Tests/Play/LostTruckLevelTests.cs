/*
 * Plays the real levels with the truck put where it cannot recover, and checks the panel or hint
 * that answers. Each test starts its own LevelPlay, moves the truck's rigid body or opens a panel
 * directly, then steps the game until a condition holds or a time limit runs out. Restarts are
 * recognised by the scene load count rising above a value read before the input. The last test is
 * the counterpart: a normal bot run through every level must trigger neither response.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Play;

/// <summary>Trucks that leave the world or land on their roof, in the real levels.</summary>
public sealed class LostTruckLevelTests
{
    public static TheoryData<int> Slots()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ShippedAssets.Levels.Count; i++) data.Add(i);
        return data;
    }

    public static TheoryData<int, float> SlotsAtBothRates() => PlayLevels.AllAtBothRates();

    /// <summary>
    /// An object that cannot be found counts as not shown, so this can be polled at any moment of a
    /// level.
    /// </summary>
    private static bool HintShown(LevelPlay play) => play.FindObject("UpsetHint") is { } hint && hint.ActiveInHierarchy;

    /// <summary>
    /// Waits for more than a second after the load as well as for the truck, so that tests do not
    /// move it in the level's first frames.
    /// </summary>
    private static void WaitForTruck(LevelPlay play) =>
        Assert.True(play.PlayUntil(() => play.Truck is not null && play.SinceLevelLoad > 1f, 30f), $"no truck in {play.Current}");

    // Everything solid the level stands on, the truck excluded.
    private static Bounds WorldBounds(LevelPlay play)
    {
        // Starts as null rather than an empty box, which would drag the origin into the result. A
        // level without a single matching collider throws at the end.
        Bounds? all = null;
        foreach (Collider c in play.All<Collider>())
        {
            if (!c || c.IsTrigger || !c.IsActiveAndEnabled || c.GameObject.Layer == FinishController.TruckLayer) continue;
            Bounds b = c.Bounds;
            // The pattern variable is a copy of the struct, so the grown box has to be written
            // back.
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all!.Value;
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_truck_beyond_the_edge_of_the_world_falls_into_the_game_over_panel(int slot)
    {
        using LevelPlay play = LevelPlay.Start(slot);
        WaitForTruck(play);
        Bounds world = WorldBounds(play);
        Rigidbody body = play.TruckBody!;
        // Puts the truck 40 units past the largest X and 2 above the highest collider, so no
        // counted collider lies below it. With a maximum X of 100 it starts at 140.
        body.Position = new Vec3(world.Max.X + 40f, world.Max.Y + 2f, world.Center.Z);
        body.Velocity = Vec3.Zero;
        Assert.True(play.PlayUntil(() => play.GameOverOpen, 15f), $"{play.Current}: no game over; truck at {body.Position}, world {world.Min}..{world.Max}");
        Assert.False(play.WinPanelOpen);
    }

    public static TheoryData<string> RestartControls() => ["R", "Enter", "click"];

    [Theory]
    [MemberData(nameof(RestartControls))]
    public void The_game_over_panel_restarts_the_same_level(string control)
    {
        int slot = ShippedAssets.IndexOf("Bank");
        using LevelPlay play = LevelPlay.Start(slot, driver: Driver.Script);
        play.Play(0.5f);
        play.Hud!.MGameOverPanel!.SetActive(true);
        play.Play(0.2f);
        // Read before the control is used, since a count taken afterwards could already include
        // the restart.
        int loads = play.Engine.Scenes.LoadCount;
        switch (control)
        {
            case "R": play.Input.Tap(Key.R); break;
            case "Enter": play.Input.Tap(Key.Enter); break;
            default:
                Button restart = play.Hud.MGameOverPanel.GetComponentInChildren<Button>()!;
                play.Input.Click(PlayKit.ScreenCentre(restart));
                break;
        }
        Assert.True(play.PlayUntil(() => play.Engine.Scenes.LoadCount > loads, 1f), $"{control} did not restart");
        Assert.Equal(slot, play.CurrentLevel);
        Assert.False(play.GameOverOpen);
    }

    [Theory]
    [InlineData(PlayKit.Frame)]
    [InlineData(PlayKit.SlowFrame)]
    public void A_truck_on_its_roof_for_three_seconds_shows_the_restart_hint(float frame)
    {
        using LevelPlay play = LevelPlay.Start("Offroad", 1f / frame, Driver.Script);
        WaitForTruck(play);
        Rigidbody body = play.TruckBody!;
        // Multiplying from the left rolls the truck half a turn about the world's Z axis and keeps
        // its heading in the sum. The lift on the next line makes room for the roof.
        body.Rotation = QuatUtil.Euler(0f, 0f, 180f) * body.Rotation;
        body.Position += new Vec3(0f, 1.5f, 0f);
        // Together with the wait below, this lets the hint appear only between 2.5 and 4 seconds
        // after the flip.
        play.Play(2.5f);
        Assert.False(HintShown(play), "the hint shows before 3 s on the roof");
        Assert.True(play.PlayUntil(() => HintShown(play), 1.5f), "no hint after 3 s on the roof");
        // The label is expanded with the current bindings before comparison, so the test checks
        // the words a keyboard player reads.
        Assert.Equal("press R to restart", ControlText.Expand(play.Object("UpsetHint").GetComponentInChildren<Text>()!.Value, play.Engine.Input.Actions, gamepad: false));
        int loads = play.Engine.Scenes.LoadCount;
        play.Input.Tap(Key.R);
        Assert.True(play.PlayUntil(() => play.Engine.Scenes.LoadCount > loads, 1f));
        Assert.False(HintShown(play));
    }

    [Theory]
    [MemberData(nameof(SlotsAtBothRates))]
    public void The_bot_finishes_every_level_without_game_over_or_the_restart_hint(int slot, float frame)
    {
        using LevelPlay play = LevelPlay.Start(slot, 1f / frame);
        bool hint = false;
        // The flag latches, so a hint that came and went before the finish still fails the test.
        float? finished = play.DriveToFinish(60f, () => hint |= HintShown(play));
        Assert.True(finished is not null, $"{play.Current} not finished");
        Assert.False(play.Current.GameOverShown, $"{play.Current}");
        Assert.False(hint, $"{play.Current}: the restart hint showed");
    }
}
