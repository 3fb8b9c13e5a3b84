using System.Numerics;

namespace Trailhaul.Platform.Input;

/// <summary>
/// An input source driven by code: tests and the driving bot press and release keys, push the
/// stick, move the pointer and click. Changes show from the next frame's start.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new(InputCodeComparer.Instance);
    private readonly HashSet<Key> _tapped = new(InputCodeComparer.Instance);
    private readonly bool[] _buttons = new bool[RawInput.MouseButtonCount];
    private readonly bool[] _buttonTaps = new bool[RawInput.MouseButtonCount];
    private readonly HashSet<GamepadButton> _padButtons = new(InputCodeComparer.Instance);
    private readonly float[] _axes = new float[RawInput.GamepadAxisCount];
    private readonly Dictionary<int, Vector2> _touches = [];
    private Vector2? _pointer;
    private float _scroll;

    /// <summary>Where the pointer is, pixels from the top-left (zero until moved).</summary>
    public Vector2 PointerPosition => _pointer ?? Vector2.Zero;

    /// <summary>Holds a key until <see cref="Release(Key)"/>.</summary>
    public void Press(Key key) => _held.Add(key);

    /// <summary>Lets go of a held key.</summary>
    public void Release(Key key) => _held.Remove(key);

    /// <summary>Holds a key for exactly one frame (down in that frame, up in the next).</summary>
    public void Tap(Key key) => _tapped.Add(key);

    /// <summary>Whether the key is held by this source.</summary>
    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Holds a mouse button until released.</summary>
    public void Press(MouseButton button) => _buttons[(int)button] = true;

    /// <summary>Lets go of a mouse button.</summary>
    public void Release(MouseButton button) => _buttons[(int)button] = false;

    /// <summary>Holds a gamepad button until released.</summary>
    public void Press(GamepadButton button) => _padButtons.Add(button);

    /// <summary>Lets go of a gamepad button.</summary>
    public void Release(GamepadButton button) => _padButtons.Remove(button);

    /// <summary>Moves the pointer to pixels from the top-left.</summary>
    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>Moves the pointer there and holds the button for one frame.</summary>
    public void Click(Vector2 position, MouseButton button = MouseButton.Left)
    {
        _pointer = position;
        _buttonTaps[(int)button] = true;
    }

    /// <summary>Turns the wheel by some notches during the next frame.</summary>
    public void Scroll(float notches) => _scroll += notches;

    /// <summary>Sets a stick or trigger, clamped to -1..1.</summary>
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Sets a named axis through the stick that feeds it ("Horizontal", "Vertical").</summary>
    public void SetAxis(string name, float value)
    {
        switch (name)
        {
            case InputState.Horizontal: SetAxis(GamepadAxis.LeftX, value); break;
            case InputState.Vertical: SetAxis(GamepadAxis.LeftY, value); break;
            default: throw new ArgumentException($"Axis '{name}' cannot be set directly; move the pointer or scroll instead.", nameof(name));
        }
    }

    /// <summary>Puts a finger down, or moves it when it is already down.</summary>
    public void Touch(int fingerId, Vector2 position) => _touches[fingerId] = position;

    /// <summary>Lifts a finger.</summary>
    public void EndTouch(int fingerId) => _touches.Remove(fingerId);

    /// <summary>Lets go of everything: keys, buttons, stick, fingers.</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        _tapped.Clear();
        Array.Clear(_buttons);
        Array.Clear(_buttonTaps);
        _padButtons.Clear();
        Array.Clear(_axes);
        _touches.Clear();
        _scroll = 0f;
    }

    /// <summary>Writes the scripted state for this frame, then forgets the one-frame taps and clicks.</summary>
    public void Poll(RawInput raw)
    {
        foreach (Key k in _held) raw.SetKey(k, true);
        foreach (Key k in _tapped) raw.SetKey(k, true);
        _tapped.Clear();
        for (int i = 0; i < _buttons.Length; i++)
        {
            raw.SetMouseButton((MouseButton)i, _buttons[i] || _buttonTaps[i]);
            _buttonTaps[i] = false;
        }
        foreach (GamepadButton b in _padButtons) raw.SetGamepadButton(b, true);
        for (int i = 0; i < _axes.Length; i++) raw.SetGamepadAxis((GamepadAxis)i, _axes[i]);
        foreach (KeyValuePair<int, Vector2> t in _touches) raw.AddTouch(t.Key, t.Value);
        if (_pointer is { } p) raw.SetPointer(p);
        raw.AddScroll(_scroll);
        _scroll = 0f;
    }
}
