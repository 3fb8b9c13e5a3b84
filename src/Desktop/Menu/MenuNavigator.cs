using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Menu;

/// <summary>
/// Turns keys and gamepad into menu commands: arrows or WASD and the D-pad or left stick move,
/// Enter, Space or the pad's south button confirm, Escape, Backspace or the east button go back.
/// A held direction repeats after a short delay. These keys are fixed so a menu always works,
/// whatever the player bound for driving.
/// </summary>
internal sealed class MenuNavigator
{
    private const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;
    private const float StickThreshold = 0.5f;

    private MenuCommand _held;
    private float _heldFor;
    private float _nextRepeat;

    /// <summary>The command of this frame; <paramref name="dt"/> is unscaled seconds since the last call.</summary>
    public MenuCommand Read(InputState input, float dt)
    {
        if (Pressed(input, Key.Enter, Key.KeypadEnter, Key.Space) || input.GetGamepadButtonDown(GamepadButton.South)) return MenuCommand.Confirm;
        if (Pressed(input, Key.Escape, Key.Backspace) || input.GetGamepadButtonDown(GamepadButton.East)) return MenuCommand.Back;

        MenuCommand direction = HeldDirection(input);
        if (direction == MenuCommand.None)
        {
            _held = MenuCommand.None;
            return MenuCommand.None;
        }
        if (direction != _held)
        {
            _held = direction;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
            return direction;
        }
        _heldFor += dt;
        if (_heldFor < _nextRepeat) return MenuCommand.None;
        _nextRepeat += RepeatEvery;
        return direction;
    }

    /// <summary>Forgets a held direction (a menu just opened).</summary>
    public void Reset() => _held = MenuCommand.None;

    private static MenuCommand HeldDirection(InputState input)
    {
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (input.GetKey(Key.UpArrow) || input.GetKey(Key.W) || input.GetGamepadButton(GamepadButton.DpadUp) || y > StickThreshold) return MenuCommand.Up;
        if (input.GetKey(Key.DownArrow) || input.GetKey(Key.S) || input.GetGamepadButton(GamepadButton.DpadDown) || y < -StickThreshold) return MenuCommand.Down;
        if (input.GetKey(Key.LeftArrow) || input.GetKey(Key.A) || input.GetGamepadButton(GamepadButton.DpadLeft) || x < -StickThreshold) return MenuCommand.Left;
        if (input.GetKey(Key.RightArrow) || input.GetKey(Key.D) || input.GetGamepadButton(GamepadButton.DpadRight) || x > StickThreshold) return MenuCommand.Right;
        return MenuCommand.None;
    }

    private static bool Pressed(InputState input, Key a, Key b, Key c = Key.None) =>
        input.GetKeyDown(a) || input.GetKeyDown(b) || (c != Key.None && input.GetKeyDown(c));
}
