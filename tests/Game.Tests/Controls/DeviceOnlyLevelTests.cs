using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;

namespace Trailhaul.Game.Tests.Controls;

/// <summary>
/// Every level of the main scene played to its finish by a player with only a keyboard, or only a
/// gamepad: drive, steer in the joystick level, pick a car in the car-choice level, wait out the
/// bag scene, and go on from the win panel to the next level. No pointer, no HUD clicks.
/// </summary>
public sealed class DeviceOnlyLevelTests
{
    public enum Device { Keyboard, Gamepad }

    // A player looks at the win panel before going on.
    private const float WinPanelPause = 1.2f;
    private const float SteerDeadBand = 4f;

    public static TheoryData<int, Device> Levels()
    {
        var data = new TheoryData<int, Device>();
        for (int i = 0; i < ShippedAssets.Levels.Count; i++)
        {
            data.Add(i, Device.Keyboard);
            data.Add(i, Device.Gamepad);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_is_played_to_its_finish_and_left_from_the_win_panel(int slot, Device device)
    {
        using LevelPlay play = LevelPlay.Start(slot, driver: Driver.Script);
        var player = new DevicePlayer(play, device);
        float? finish = play.DriveToFinish(90f, player.Act);
        Assert.True(finish is not null, $"{ShippedAssets.NameOf(ShippedAssets.Levels[slot])} by {device} alone did not reach the finish: {play.Current}, panels {string.Join(",", play.OpenPanels)}, truck at {play.Truck?.Transform.Position}, {play.GameSeconds} s");
        Assert.True(play.PlayToNextLoad(WinPanelPause + 3f, player.Act), "the win panel did not take the next-level control");
        Assert.Equal((slot + 1) % ShippedAssets.Levels.Count, play.Harness.Preferences.GetInt("Level"));
        play.AssertNoErrors();
    }

    /// <summary>Holds drive, steers towards the finish, picks the car and goes on, with one device.</summary>
    private sealed class DevicePlayer(LevelPlay play, Device device)
    {
        private float _winFor;
        private bool _choiceTapped;

        private ScriptedInput In => play.Input;

        public void Act()
        {
            In.ReleaseAll();
            if (play.WinPanelOpen)
            {
                _winFor += play.Frame;
                if (_winFor >= WinPanelPause && _winFor < WinPanelPause + play.Frame * 1.5f) Tap(Key.Enter, GamepadButton.South);
                return;
            }
            _winFor = 0f;
            OffroadCarController? truck = play.Truck;
            if (truck is null)
            {
                // car choice: confirm the highlighted vehicle once the displays are up
                if (!_choiceTapped && ChoseStartCarController.Displays.Count > 0 && play.SinceLevelLoad > 1f)
                {
                    _choiceTapped = true;
                    Tap(Key.Enter, GamepadButton.South);
                }
                return;
            }
            if (device == Device.Keyboard) In.Press(Key.W);
            else In.SetAxis(GamepadAxis.RightTrigger, 1f);
            PlayerController? bridge = PlayerController.Instance;
            if (bridge && bridge!.MFloatingJoystick) Steer(truck);
        }

        private void Steer(OffroadCarController truck)
        {
            FinishController? finish = FinishController.Instance;
            if (!finish) return;
            Vec3 to = finish!.Transform.Position - truck.Transform.Position;
            Vec3 ahead = truck.Transform.Forward;
            to.Y = 0f;
            ahead.Y = 0f;
            if (to.LengthSquared() < 1e-4f || ahead.LengthSquared() < 1e-4f) return;
            float angle = VecUtil.SignedAngle(ahead, to, VecUtil.Up);
            if (MathF.Abs(angle) <= SteerDeadBand) return;
            if (device == Device.Keyboard) In.Press(angle > 0f ? Key.D : Key.A);
            else In.SetAxis(GamepadAxis.LeftX, angle > 0f ? 1f : -1f);
        }

        private void Tap(Key key, GamepadButton button)
        {
            if (device == Device.Keyboard) In.Tap(key);
            else In.Press(button); // released by the next frame's ReleaseAll
        }
    }
}
