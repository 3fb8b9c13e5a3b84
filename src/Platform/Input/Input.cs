using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Input;

/// <summary>Static access to the current engine's input, for game code.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    /// <inheritdoc cref="InputState.GetKey"/>
    public static bool GetKey(Key key) => S.GetKey(key);
    /// <inheritdoc cref="InputState.GetKeyDown"/>
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    /// <inheritdoc cref="InputState.GetKeyUp"/>
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    /// <inheritdoc cref="InputState.AnyKey"/>
    public static bool AnyKey => S.AnyKey;
    /// <inheritdoc cref="InputState.AnyKeyDown"/>
    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <inheritdoc cref="InputState.GetAction"/>
    public static bool GetAction(string name) => S.GetAction(name);
    /// <inheritdoc cref="InputState.GetActionDown"/>
    public static bool GetActionDown(string name) => S.GetActionDown(name);
    /// <inheritdoc cref="InputState.GetActionValue"/>
    public static float GetActionValue(string name) => S.GetActionValue(name);

    /// <summary>True when the named action exists in the input's action map.</summary>
    public static bool HasAction(string name) => S.Actions.Contains(name);

    /// <inheritdoc cref="InputState.GetAxis"/>
    public static float GetAxis(string name) => S.GetAxis(name);
    /// <inheritdoc cref="InputState.GetAxisRaw"/>
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);

    /// <summary>Whether the mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(ToButton(button));
    /// <summary>Whether the mouse button (0 left, 1 right, 2 middle) went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(ToButton(button));
    /// <summary>Whether the mouse button (0 left, 1 right, 2 middle) went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(ToButton(button));
    /// <inheritdoc cref="InputState.GetMouseButton"/>
    public static bool GetMouseButton(MouseButton button) => S.GetMouseButton(button);
    /// <inheritdoc cref="InputState.GetMouseButtonDown"/>
    public static bool GetMouseButtonDown(MouseButton button) => S.GetMouseButtonDown(button);
    /// <inheritdoc cref="InputState.GetMouseButtonUp"/>
    public static bool GetMouseButtonUp(MouseButton button) => S.GetMouseButtonUp(button);

    /// <inheritdoc cref="InputState.GetGamepadButton"/>
    public static bool GetGamepadButton(GamepadButton button) => S.GetGamepadButton(button);
    /// <inheritdoc cref="InputState.GetGamepadButtonDown"/>
    public static bool GetGamepadButtonDown(GamepadButton button) => S.GetGamepadButtonDown(button);
    /// <inheritdoc cref="InputState.GetGamepadAxis"/>
    public static float GetGamepadAxis(GamepadAxis axis) => S.GetGamepadAxis(axis);

    /// <summary>Pixels from the top-left of the window.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    /// <inheritdoc cref="InputState.MouseDelta"/>
    public static Vector2 MouseDelta => S.MouseDelta;
    /// <inheritdoc cref="InputState.ScrollDelta"/>
    public static float ScrollDelta => S.ScrollDelta;

    /// <inheritdoc cref="InputState.TouchCount"/>
    public static int TouchCount => S.TouchCount;
    /// <inheritdoc cref="InputState.GetTouch"/>
    public static Touch GetTouch(int index) => S.GetTouch(index);

    private static MouseButton ToButton(int button)
    {
        if ((uint)button > 2u) throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        return (MouseButton)button;
    }
}
