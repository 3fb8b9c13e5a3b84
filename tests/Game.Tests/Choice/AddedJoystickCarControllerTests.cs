/*
 * Loads the joystick level and checks that it swaps the button panel for a floating stick, then
 * holds the up arrow for two seconds and checks that the command reaches the truck through that
 * stick.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Choice;

public sealed class AddedJoystickCarControllerTests
{
    [Fact]
    public void Joystick_level_hides_the_buttons_and_the_truck_drives_from_the_stick()
    {
        using TestHarness h = LevelSceneKit.Start("templates/levels/JoystickLevel.template.json");
        h.Step(1);
        UIManager hud = UIManager.Instance!;
        Assert.False(hud.MCarButtonControllerPanel!.ActiveSelf);
        FloatingJoystick stick = PlayerController.Instance!.MFloatingJoystick!;
        Assert.NotNull(stick);
        Assert.Same(hud.MCarControllerPanel!.Transform, stick.Transform.Parent);

        OffroadCarController truck = LevelSceneKit.Truck()!;
        // The starting Z is kept because only the distance gained counts, so the spawn point may
        // lie anywhere; gaining 2 m or less fails.
        float z = truck.Transform.Position.Z;
        h.Input.Press(Key.UpArrow);
        h.StepSeconds(2f);
        Assert.True(truck.Transform.Position.Z - z > 2f, $"truck moved {truck.Transform.Position.Z - z} m");
        // the buttons' command stays untouched, and the keys reach the stick, not the hidden buttons
        Assert.Equal(0f, truck.moveSpeed);
        Assert.Equal(1f, stick.Vertical);
        Assert.False(hud.MCarButtonControllerPanel.ActiveSelf);
    }
}
