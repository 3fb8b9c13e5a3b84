/*
 * Answers the UI's input questions by polling InputState on each read, so no pointer, stick or key
 * state is kept here. PointerPosition and PointerHeld scan the touches with the same rule and fall
 * back to the mouse, which keeps the position and the held state on one source. IsKeyHeld goes
 * through a static name table that BuildNames fills once for the type.
 */
using System.Numerics;
using Trailhaul.Platform.Input;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Widget input read from the engine's input state: the first finger on the screen or else the
/// mouse with its left button, keys by their <see cref="Key"/> names, the left stick.
/// </summary>
public sealed class InputStateUiInput(InputState input) : IUiInput
{
    private static readonly Dictionary<string, Key> Names = BuildNames();

    /// <inheritdoc/>
    public Vector2 PointerPosition
    {
        get
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                Touch t = input.GetTouch(i);
                // A touch that has ended is skipped, so with finger 0 lifted and finger 1 down
                // this gives finger 1's position.
                if (t.Phase != TouchPhase.Ended) return t.Position;
            }
            return input.MousePosition;
        }
    }

    /// <inheritdoc/>
    public bool PointerHeld
    {
        get
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                if (input.GetTouch(i).Phase != TouchPhase.Ended) return true;
            }
            return input.GetMouseButton(MouseButton.Left);
        }
    }

    /// <inheritdoc/>
    public Vector2 Stick
    {
        get
        {
            var s = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
            // The dead zone tests the length of both axes together: at 0.2, (0.15, 0.15) passes
            // with length 0.21. A passing value is not rescaled.
            return s.Length() <= input.StickDeadZone ? Vector2.Zero : s;
        }
    }

    /// <inheritdoc/>
    public bool IsKeyHeld(string keyName) => Names.TryGetValue(keyName, out Key key) && input.GetKey(key);

    /// <inheritdoc/>
    public bool IsActionHeld(string action) => input.GetAction(action);

    /// <inheritdoc/>
    public Vector2? JoystickCommand => input.Actions.TryGetAxis(InputState.Horizontal, out _) && input.Actions.TryGetAxis(InputState.Vertical, out _)
        ? new Vector2(input.GetAxisRaw(InputState.Horizontal), input.GetAxisRaw(InputState.Vertical))
        : null;

    private static Dictionary<string, Key> BuildNames()
    {
        var map = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (Key k in Enum.GetValues<Key>())
        {
            // Without None in the table, the name "None" is unknown and reads as not held.
            if (k != Key.None) map[k.ToString()] = k;
        }
        map["Up"] = Key.UpArrow;
        map["Down"] = Key.DownArrow;
        map["Left"] = Key.LeftArrow;
        map["Right"] = Key.RightArrow;
        map["Return"] = Key.Enter;
        // Adding the digit to Alpha0 needs the ten digit keys to be consecutive in Key.
        for (int i = 0; i <= 9; i++) map[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Alpha0 + i;
        return map;
    }
}
