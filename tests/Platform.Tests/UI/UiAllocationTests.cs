/*
 * Checks that the UI system's per-frame work allocates no memory once it has warmed up, with
 * thirty labelled panels and a held joystick in the scene.
 */
using System.Numerics;
using Trailhaul.Platform.UI;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Platform.Tests.UI;

public sealed class UiAllocationTests
{
    [Fact]
    public void LayoutAndPointerRoutingAllocateNothingInSteadyState()
    {
        using var ui = new UiFixture();
        for (int i = 0; i < 30; i++)
        {
            RectTransform panel = ui.Element($"panel {i}", size: new Vector2(300f, 60f), position: new Vector2(-600f + i * 40f, 0f));
            panel.GameObject.AddComponent<Image>();
            panel.GameObject.AddComponent<EventTrigger>();
            panel.GameObject.AddComponent<KeyBinding>().Keys = ["W", "UpArrow"];
            ui.Element($"label {i}", panel.Transform).GameObject.AddComponent<Text>().Value = "Level 1";
        }
        RectTransform area = ui.Element("Joystick");
        area.Stretch();
        FloatingJoystick stick = area.GameObject.AddComponent<FloatingJoystick>();
        stick.Background = ui.Element("bg", area.Transform, new Vector2(200f, 200f));
        stick.Handle = ui.Element("handle", stick.Background.Transform, new Vector2(80f, 80f));
        UiSystem sys = ui.Ui;

        // The press takes the joystick, and the frames after it let first-time allocations happen
        // before measuring.
        ui.Frame(ui.Screen(100f, 900f), true);
        for (int i = 0; i < 5; i++) ui.Frame(ui.Screen(100f + i, 900f), true);

        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Moves the pointer over a 50 unit range, so the joystick has a new deflection to
                // work out.
                ui.Input.PointerPosition = ui.Screen(100f + i % 50, 900f);
                // Calls the system directly, so what the fixture's Frame does besides is not
                // measured.
                sys.FrameStart();
                sys.Layout();
            }
        });
        Assert.Equal(0, allocated);
        // Confirms that the press lasted, so the measured frames did route a held pointer.
        Assert.True(stick.IsHeld);
    }
}
