using System.Numerics;

namespace Trailhaul.Platform.Input;

/// <summary>
/// What the devices report for one frame, written by the input sources. Cleared before every
/// poll; the input state derives edges, smoothed axes and pointer motion from it.
/// </summary>
public sealed class RawInput
{
    internal const int MaxTouches = 10;
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;
    internal static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal const int MouseButtonCount = 3;

    internal readonly bool[] Keys = new bool[KeyCount];
    internal readonly bool[] MouseButtons = new bool[MouseButtonCount];
    internal readonly bool[] GamepadButtons = new bool[GamepadButtonCount];
    internal readonly float[] GamepadAxes = new float[GamepadAxisCount];
    internal readonly int[] TouchIds = new int[MaxTouches];
    internal readonly Vector2[] TouchPositions = new Vector2[MaxTouches];

    internal int TouchCount;
    internal bool HasPointer;
    internal Vector2 Pointer;
    internal float Scroll;

    /// <summary>Marks a key held; a key any source holds stays held.</summary>
    public void SetKey(Key key, bool held)
    {
        if (key != Key.None) Keys[(int)key] |= held;
    }

    /// <summary>Marks a mouse button held; a button any source holds stays held.</summary>
    public void SetMouseButton(MouseButton button, bool held) => MouseButtons[(int)button] |= held;

    /// <summary>Marks a gamepad button held; a button any source holds stays held.</summary>
    public void SetGamepadButton(GamepadButton button, bool held) => GamepadButtons[(int)button] |= held;

    /// <summary>The value of larger magnitude wins when several sources write the same control.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f);
        if (MathF.Abs(value) > MathF.Abs(GamepadAxes[(int)axis])) GamepadAxes[(int)axis] = value;
    }

    /// <summary>Pointer position in pixels from the top-left of the window.</summary>
    public void SetPointer(Vector2 position)
    {
        Pointer = position;
        HasPointer = true;
    }

    /// <summary>Wheel notches turned this frame (positive away from the user).</summary>
    public void AddScroll(float notches) => Scroll += notches;

    /// <summary>Adds a finger at a position in pixels from the top-left; fingers past ten are dropped.</summary>
    public void AddTouch(int fingerId, Vector2 position)
    {
        if (TouchCount == MaxTouches) return;
        TouchIds[TouchCount] = fingerId;
        TouchPositions[TouchCount] = position;
        TouchCount++;
    }

    internal void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(GamepadButtons);
        Array.Clear(GamepadAxes);
        TouchCount = 0;
        HasPointer = false;
        Scroll = 0f;
    }
}
