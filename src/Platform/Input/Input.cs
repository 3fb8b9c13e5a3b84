using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Input;

/// <summary>Static access to the current engine's input, for game code.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;

    public static bool GetAction(string name) => S.GetAction(name);
    public static bool GetActionDown(string name) => S.GetActionDown(name);
    public static float GetActionValue(string name) => S.GetActionValue(name);

    /// <summary>True when the named action exists in the input's action map.</summary>
    public static bool HasAction(string name) => S.Actions.Contains(name);

    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);

    public static bool GetMouseButton(int button) => S.GetMouseButton(ToButton(button));
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(ToButton(button));
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(ToButton(button));
    public static bool GetMouseButton(MouseButton button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(MouseButton button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(MouseButton button) => S.GetMouseButtonUp(button);

    public static bool GetGamepadButton(GamepadButton button) => S.GetGamepadButton(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => S.GetGamepadButtonDown(button);
    public static float GetGamepadAxis(GamepadAxis axis) => S.GetGamepadAxis(axis);

    /// <summary>Pixels from the top-left of the window.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float ScrollDelta => S.ScrollDelta;

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);

    private static MouseButton ToButton(int button)
    {
        if ((uint)button > 2u) throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        return (MouseButton)button;
    }
}
