/*
 * Loads the real main scene from the game's assets and checks that its authored parts are joined
 * up: truck, HUD, camera, keys and buttons. Load prepares a harness at a chosen level and steps
 * once, and the tests then work through simulated keys, the bot or the singletons. Results are
 * read at the far end, such as the truck's drive or the stored level, so a break anywhere along
 * the way is noticed. The last test swaps the button panel for a joystick to try the bot's other
 * way of driving.
 */
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Level;

/// <summary>The authored main scene: its wiring of keys, buttons, panels and singletons.</summary>
public sealed class MainSceneTests
{
    /// <summary>
    /// The level is stored before the scene is loaded because the game manager picks its level
    /// during the load. The caller must dispose the harness.
    /// </summary>
    private static TestHarness Load(int level = 0)
    {
        var h = new TestHarness(BotLevelTests.AssetsRoot(), typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", level);
        h.LoadScene("Main");
        h.Step();
        return h;
    }

    /// <summary>
    /// Looked up through the player singleton at each use and not kept, so it follows whichever
    /// truck is registered at that moment. It fails if no scene has been loaded.
    /// </summary>
    private static OffroadCarController Truck => PlayerController.Instance!.MOffroadCarController!;

    [Fact]
    public void Scene_starts_with_the_truck_registered_everywhere_and_the_panels_closed()
    {
        using TestHarness h = Load();
        // Behaviour faults may be logged and not thrown, so an empty error log is checked before
        // the single parts.
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
        UIManager hud = UIManager.Instance!;
        Assert.False(hud.MCompletePanel!.ActiveSelf);
        Assert.False(hud.MGameOverPanel!.ActiveSelf);
        Assert.False(hud.MMoneySlider!.GameObject.ActiveSelf);
        Assert.True(hud.MCarButtonControllerPanel!.ActiveSelf);
        Assert.NotNull(hud.MCarControllerPanel);
        Assert.Same(Truck.GetComponent<Rigidbody>(), UISpeedometrController.Instance!.MCarRigidBody);
        Assert.NotNull(FinishController.Instance);
        // The finish reacts to contacts on this layer, so a truck on another one could never
        // complete a level.
        Assert.Equal(9, Truck.GameObject.Layer);
        Assert.All(Truck.Wheels, w => Assert.NotNull(w.wheelCollider));
        Assert.Equal(2, Truck.Wheels.Count(w => w.Steering));
        VirtualCamera rig = GameObject.Find("FollowCamera")!.GetComponent<VirtualCamera>()!;
        // bound at the first physics step after the truck started
        h.Step();
        Assert.Same(Truck.Transform, rig.Follow);
        Assert.Same(Truck.Transform, rig.LookAt);
    }

    [Fact]
    public void Drive_keys_press_the_drive_buttons()
    {
        using TestHarness h = Load();
        h.Input.Press(Key.W);
        h.Step(3);
        // The truck is read and not the button, which covers the whole way from key to drive.
        Assert.Equal(1f, Truck.moveSpeed);
        h.Input.Release(Key.W);
        h.Step();
        Assert.Equal(0f, Truck.moveSpeed);

        h.Input.Press(Key.DownArrow);
        h.Step(3);
        Assert.Equal(-1f, Truck.moveSpeed);
        h.Input.Release(Key.DownArrow);

        h.Input.Press(Key.Space);
        h.Step(2);
        Assert.All(Truck.Wheels, w => Assert.Equal(Truck.BrakingTorque, w.brakeTorq));
        h.Input.Release(Key.Space);
    }

    [Fact]
    public void R_restarts_the_same_level_and_enter_on_the_win_panel_goes_to_the_next()
    {
        using TestHarness h = Load(level: 1);
        // Load has already counted at least one scene load, so later counts are compared with this
        // value: one more after R, two more after Enter.
        int loads = h.Engine.Scenes.LoadCount;
        h.Input.Tap(Key.R);
        h.Step(3);
        Assert.Equal(loads + 1, h.Engine.Scenes.LoadCount);
        Assert.Equal(1, h.Preferences.GetInt("Level"));
        Assert.Equal(1, GameManager.Instance!.CurrentLevel);

        // Opens the win panel without driving to the finish. The caption counts from one, so index
        // 1 reads "Level 2", and Enter then moves the stored index to 2.
        GameManager.Instance!.CompleteLevel();
        h.Step();
        Assert.Equal("Level 2", GameObject.Find("LevelText")!.GetComponent<Text>()!.Value);
        h.Input.Tap(Key.Enter);
        h.Step(3);
        Assert.Equal(loads + 2, h.Engine.Scenes.LoadCount);
        Assert.Equal(2, h.Preferences.GetInt("Level"));
        Assert.Equal(2, GameManager.Instance!.CurrentLevel);
    }

    [Fact]
    public void Bot_drives_a_joystick_level_with_the_joystick_not_the_buttons()
    {
        using TestHarness h = Load();
        // what a joystick level does: the joystick replaces the button panel
        UIManager.Instance!.MCarButtonControllerPanel!.SetActive(false);
        PlayerController.Instance!.MFloatingJoystick = UIManager.Instance!.MCarControllerPanel!.AddComponent<FloatingJoystick>();
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        // turned away from the finish: the bot steers back towards it
        Truck.Transform.Rotation = QuatUtil.Euler(0f, -40f, 0f);
        // Thirty frames of 1/60 s are half a second. The bot acts before each step so that its
        // input is there when the frame runs.
        for (int i = 0; i < 30; i++)
        {
            bot.BeforeFrame(h.Engine, 1f / 60f);
            h.Step();
        }
        // The button drive stays at zero while the wheels have torque, so the force can only come
        // from the joystick.
        Assert.Equal(0f, Truck.moveSpeed);
        Assert.True(PlayerController.Instance!.MFloatingJoystick!.Vertical > 0.9f);
        Assert.All(Truck.Wheels, w => Assert.True(w.wheelCollider!.MotorTorque > 0f));
        // The truck was turned by -40 degrees, so a positive steering angle is the one that brings
        // it back.
        Assert.True(Truck.Wheels[0].wheelCollider!.SteerAngle > 0f);
        Assert.DoesNotContain(UIManager.Instance!.MCarButtonControllerPanel!.GetComponentsInChildren<UIHoldButton>(), b => b.IsHeld);
    }
}
