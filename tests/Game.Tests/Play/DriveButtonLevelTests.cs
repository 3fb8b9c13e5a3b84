/*
 * Measures braking through the HUD buttons on each level and frame time that PlayLevels supplies.
 * The bot plays only until a truck exists and the button panel is active; from then on a scripted
 * pointer holds the forward button up to 6 m/s, lets go, and holds the brake for two seconds.
 */
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Play;

/// <summary>The HUD's drive buttons held with the pointer in the real levels.</summary>
public sealed class DriveButtonLevelTests
{
    public static TheoryData<int, float> Levels => PlayLevels.WithButtonsAtBothRates();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Holding_brake_for_two_seconds_from_six_metres_per_second_stops_the_truck(int level, float frame)
    {
        using TestHarness h = PlayKit.StartAt(level);
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        // the bot gets through what comes before driving (car choice, cut-scene)
        Assert.True(PlayKit.BotUntil(h, bot, () => PlayKit.Truck() && UIManager.Instance!.MCarButtonControllerPanel!.ActiveInHierarchy, 30f, frame),
            $"level {level}: no truck on the buttons within 30 s");
        UIHoldButton go = PlayKit.DriveButton(nameof(PlayerController.MoveForward));
        UIHoldButton brake = PlayKit.DriveButton(nameof(PlayerController.HardStopMove));
        // Lets go of a press the bot may have left on the button, so the speed that follows comes
        // from the pointer alone.
        go.Release();
        ScriptedInput hands = PlayKit.Hands(h);
        h.Step(1, frame); // the click that chose a car lets go first

        hands.PressOn(go);
        Assert.True(h.StepUntil(() => PlayKit.Speed() >= 6f, 15f, frame), $"level {level}: the truck never reached 6 m/s (at {PlayKit.Speed():F2})");
        hands.Release(MouseButton.Left);
        // A frame between release and press lets the pointer's release be processed before it goes
        // down on the brake.
        h.Step(1, frame);
        hands.PressOn(brake);
        h.StepSeconds(2f, frame);
        Assert.True(brake.IsHeld);
        Assert.True(PlayKit.Speed() < 0.25f, $"level {level} at {1f / frame:F0} fps: still {PlayKit.Speed():F2} m/s after 2 s of brake");
    }
}
