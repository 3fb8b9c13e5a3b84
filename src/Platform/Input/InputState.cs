using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Input;

/// <summary>
/// Keys, mouse buttons, pointer, touches, gamepad and named axes for the current frame. The input
/// sources write raw state at frame start; edges (down/up this frame), smoothed axes and pointer
/// motion are derived from it then and stay fixed for the rest of the frame.
/// </summary>
public sealed class InputState : EngineSystem
{
    /// <summary>Name of the left-right driving axis.</summary>
    public const string Horizontal = "Horizontal";
    /// <summary>Name of the forward-back driving axis.</summary>
    public const string Vertical = "Vertical";
    /// <summary>Name of the horizontal pointer motion axis.</summary>
    public const string MouseX = "Mouse X";
    /// <summary>Name of the vertical pointer motion axis.</summary>
    public const string MouseY = "Mouse Y";
    /// <summary>Name of the scroll wheel axis.</summary>
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    private const int AxisCount = 2;

    private readonly List<IInputSource> _sources = [];
    private readonly RawInput _raw = new();
    private readonly bool[] _keys = new bool[RawInput.KeyCount];
    private readonly bool[] _prevKeys = new bool[RawInput.KeyCount];
    private readonly bool[] _buttons = new bool[RawInput.MouseButtonCount];
    private readonly bool[] _prevButtons = new bool[RawInput.MouseButtonCount];
    private readonly bool[] _padButtons = new bool[RawInput.GamepadButtonCount];
    private readonly bool[] _prevPadButtons = new bool[RawInput.GamepadButtonCount];
    private readonly float[] _padAxes = new float[RawInput.GamepadAxisCount];
    private readonly float[] _smoothed = new float[AxisCount];
    private readonly float[] _smoothedOut = new float[AxisCount];
    private readonly float[] _rawAxes = new float[AxisCount];
    private readonly Touch[] _touches = new Touch[RawInput.MaxTouches * 2];
    private readonly int[] _prevTouchIds = new int[RawInput.MaxTouches];
    private readonly Vector2[] _prevTouchPositions = new Vector2[RawInput.MaxTouches];
    private int _prevTouchCount;
    private int _touchCount;
    private bool _hadPointer;
    private Vector2 _pointer;
    private Vector2 _pointerDelta;
    private float _scroll;
    private bool[] _actionHeld = [];
    private bool[] _prevActionHeld = [];
    private float[] _actionValue = [];

    /// <summary>An analogue control counts as pressing its action from this value on.</summary>
    public const float ActionPressThreshold = 0.5f;

    /// <summary>Named actions and their bindings; "Horizontal" and "Vertical" follow it once it maps them.</summary>
    public ActionMap Actions { get; } = new();

    /// <summary>Which kind of device the player touched last (for on-screen glyphs).</summary>
    public bool LastUsedGamepad { get; private set; }

    /// <summary>Units per second a key-driven axis moves towards its pressed value.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Units per second a key-driven axis falls back to 0 once released.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Stick values below this magnitude read 0; the rest is rescaled to 0..1.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>Axis units per pixel of pointer motion ("Mouse X", "Mouse Y").</summary>
    public float PointerSensitivity { get; set; } = 0.1f;

    /// <summary>Axis units per wheel notch ("Mouse ScrollWheel").</summary>
    public float ScrollSensitivity { get; set; } = 0.1f;

    /// <summary>Adds a device source; adding one twice does nothing.</summary>
    public void AddSource(IInputSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    /// <summary>Removes a device source.</summary>
    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    /// <summary>The device sources, in the order added.</summary>
    public IReadOnlyList<IInputSource> Sources => _sources;

    /// <summary>Reads the sources and works out this frame's state.</summary>
    public override void FrameStart() => Sample(Engine?.Time.UnscaledDeltaTime ?? 0f);

    /// <summary>Reads the sources and derives this frame's state (called by the loop at frame start).</summary>
    internal void Sample(float unscaledDeltaTime)
    {
        _raw.Clear();
        for (int i = 0; i < _sources.Count; i++) _sources[i].Poll(_raw);

        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_raw.Keys, _keys, _keys.Length);
        Array.Copy(_buttons, _prevButtons, _buttons.Length);
        Array.Copy(_raw.MouseButtons, _buttons, _buttons.Length);
        Array.Copy(_padButtons, _prevPadButtons, _padButtons.Length);
        Array.Copy(_raw.GamepadButtons, _padButtons, _padButtons.Length);
        for (int i = 0; i < _padAxes.Length; i++) _padAxes[i] = _raw.GamepadAxes[i];

        if (_raw.HasPointer)
        {
            _pointerDelta = _hadPointer ? _raw.Pointer - _pointer : Vector2.Zero;
            _pointer = _raw.Pointer;
            _hadPointer = true;
        }
        else _pointerDelta = Vector2.Zero;
        _scroll = _raw.Scroll;

        UpdateTouches();
        UpdateActions();
        UpdateLastDevice();
        if (Actions.TryGetAxis(Horizontal, out (int, int) h)) UpdateAxis(0, ActionKeys(h), ActionPad(h), unscaledDeltaTime);
        else UpdateAxis(0, Digital(Key.D, Key.RightArrow, Key.A, Key.LeftArrow), Stick(GamepadAxis.LeftX), unscaledDeltaTime);
        if (Actions.TryGetAxis(Vertical, out (int, int) v)) UpdateAxis(1, ActionKeys(v), ActionPad(v), unscaledDeltaTime);
        else UpdateAxis(1, Digital(Key.W, Key.UpArrow, Key.S, Key.DownArrow), Stick(GamepadAxis.LeftY), unscaledDeltaTime);
    }

    private void UpdateActions()
    {
        int n = Actions.Count;
        if (_actionHeld.Length != n)
        {
            Array.Resize(ref _actionHeld, n);
            Array.Resize(ref _prevActionHeld, n);
            Array.Resize(ref _actionValue, n);
        }
        for (int i = 0; i < n; i++)
        {
            float value = ActionValueAt(i, keys: true, pad: true);
            _prevActionHeld[i] = _actionHeld[i];
            _actionValue[i] = value;
            _actionHeld[i] = value >= ActionPressThreshold;
        }
    }

    private float ActionValueAt(int action, bool keys, bool pad)
    {
        List<InputBinding> bindings = Actions.BindingsAt(action);
        float value = 0f;
        for (int b = 0; b < bindings.Count; b++)
        {
            InputBinding binding = bindings[b];
            float v = binding.Kind switch
            {
                BindingKind.Key => keys && _keys[binding.Code] ? 1f : 0f,
                BindingKind.PadButton => pad && _padButtons[binding.Code] ? 1f : 0f,
                _ => pad ? Directional(binding.Axis, binding.Negative) : 0f,
            };
            if (v > value) value = v;
        }
        return value;
    }

    private float Directional(GamepadAxis axis, bool negative)
    {
        float v = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? TriggerValue(axis) : Stick(axis);
        if (negative) v = -v;
        return v > 0f ? v : 0f;
    }

    private float TriggerValue(GamepadAxis axis)
    {
        float v = _padAxes[(int)axis];
        return v <= TriggerDeadZone ? 0f : Math.Min(1f, (v - TriggerDeadZone) / (1f - TriggerDeadZone));
    }

    /// <summary>Trigger values below this read 0.</summary>
    public float TriggerDeadZone { get; set; } = 0.05f;

    private float ActionKeys((int Positive, int Negative) axis) =>
        (axis.Positive >= 0 ? ActionValueAt(axis.Positive, true, false) : 0f) - (axis.Negative >= 0 ? ActionValueAt(axis.Negative, true, false) : 0f);

    private float ActionPad((int Positive, int Negative) axis) =>
        (axis.Positive >= 0 ? ActionValueAt(axis.Positive, false, true) : 0f) - (axis.Negative >= 0 ? ActionValueAt(axis.Negative, false, true) : 0f);

    private void UpdateLastDevice()
    {
        for (int i = 0; i < _padButtons.Length; i++)
        {
            if (_padButtons[i] && !_prevPadButtons[i]) { LastUsedGamepad = true; return; }
        }
        for (int i = 0; i < _padAxes.Length; i++)
        {
            if (MathF.Abs(_padAxes[i]) > ActionPressThreshold && i < (int)GamepadAxis.LeftTrigger) { LastUsedGamepad = true; return; }
            if (i >= (int)GamepadAxis.LeftTrigger && _padAxes[i] > ActionPressThreshold) { LastUsedGamepad = true; return; }
        }
        for (int i = 1; i < _keys.Length; i++)
        {
            if (_keys[i] && !_prevKeys[i]) { LastUsedGamepad = false; return; }
        }
    }

    /// <summary>True while the action is pressed (an analogue control at least <see cref="ActionPressThreshold"/>); false for an unknown action.</summary>
    public bool GetAction(string name)
    {
        int i = Actions.IndexOf(name);
        return i >= 0 && i < _actionHeld.Length && _actionHeld[i];
    }

    /// <summary>True in the frame the action became pressed.</summary>
    public bool GetActionDown(string name)
    {
        int i = Actions.IndexOf(name);
        return i >= 0 && i < _actionHeld.Length && _actionHeld[i] && !_prevActionHeld[i];
    }

    /// <summary>How far the action is pressed, 0..1 (keys and buttons 0 or 1, sticks and triggers in between).</summary>
    public float GetActionValue(string name)
    {
        int i = Actions.IndexOf(name);
        return i >= 0 && i < _actionValue.Length ? _actionValue[i] : 0f;
    }

    private float Digital(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0f;
        if (_keys[(int)pos1] || _keys[(int)pos2]) v += 1f;
        if (_keys[(int)neg1] || _keys[(int)neg2]) v -= 1f;
        return v;
    }

    private float Stick(GamepadAxis axis)
    {
        float v = _padAxes[(int)axis];
        float a = MathF.Abs(v);
        if (a <= StickDeadZone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    // Keys ramp towards their value (snapping through zero on reversal); a stick reads directly.
    private void UpdateAxis(int index, float keys, float stick, float dt)
    {
        float s = _smoothed[index];
        if (keys != 0f)
        {
            if (s != 0f && MathF.Sign(s) != MathF.Sign(keys)) s = 0f;
            s = MathUtil.MoveTowards(s, keys, Sensitivity * dt);
        }
        else s = MathUtil.MoveTowards(s, 0f, Gravity * dt);
        _smoothed[index] = s;
        _rawAxes[index] = MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
        _smoothedOut[index] = MathF.Abs(stick) > MathF.Abs(s) ? stick : s;
    }


    private void UpdateTouches()
    {
        int n = 0;
        for (int i = 0; i < _raw.TouchCount; i++)
        {
            int id = _raw.TouchIds[i];
            Vector2 pos = _raw.TouchPositions[i];
            int prev = IndexOfPrevTouch(id);
            if (prev < 0) _touches[n++] = new Touch(id, pos, Vector2.Zero, TouchPhase.Began);
            else
            {
                Vector2 delta = pos - _prevTouchPositions[prev];
                _touches[n++] = new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            }
        }
        for (int p = 0; p < _prevTouchCount; p++)
        {
            if (Array.IndexOf(_raw.TouchIds, _prevTouchIds[p], 0, _raw.TouchCount) < 0)
                _touches[n++] = new Touch(_prevTouchIds[p], _prevTouchPositions[p], Vector2.Zero, TouchPhase.Ended);
        }
        _touchCount = n;
        _prevTouchCount = _raw.TouchCount;
        Array.Copy(_raw.TouchIds, _prevTouchIds, _raw.TouchCount);
        Array.Copy(_raw.TouchPositions, _prevTouchPositions, _raw.TouchCount);
    }

    private int IndexOfPrevTouch(int id) => Array.IndexOf(_prevTouchIds, id, 0, _prevTouchCount);

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(Key key) => _keys[(int)key];
    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    /// <summary>Whether the key went up this frame.</summary>
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    /// <summary>Whether any key or mouse button is held.</summary>
    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < _keys.Length; i++)
            {
                if (_keys[i]) return true;
            }
            return Array.IndexOf(_buttons, true) >= 0;
        }
    }

    /// <summary>Whether any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _keys.Length; i++)
            {
                if (_keys[i] && !_prevKeys[i]) return true;
            }
            for (int i = 0; i < _buttons.Length; i++)
            {
                if (_buttons[i] && !_prevButtons[i]) return true;
            }
            return false;
        }
    }

    /// <summary>Whether the mouse button is held.</summary>
    public bool GetMouseButton(MouseButton button) => _buttons[(int)button];
    /// <summary>Whether the mouse button went down this frame.</summary>
    public bool GetMouseButtonDown(MouseButton button) => _buttons[(int)button] && !_prevButtons[(int)button];
    /// <summary>Whether the mouse button went up this frame.</summary>
    public bool GetMouseButtonUp(MouseButton button) => !_buttons[(int)button] && _prevButtons[(int)button];

    /// <summary>Whether the gamepad button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => _padButtons[(int)button];
    /// <summary>Whether the gamepad button went down this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => _padButtons[(int)button] && !_prevPadButtons[(int)button];
    /// <summary>Whether the gamepad button went up this frame.</summary>
    public bool GetGamepadButtonUp(GamepadButton button) => !_padButtons[(int)button] && _prevPadButtons[(int)button];

    /// <summary>The stick or trigger value as the device reports it (no dead zone).</summary>
    public float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];

    /// <summary>Pointer position in pixels from the top-left of the window.</summary>
    public Vector2 MousePosition => _pointer;

    /// <summary>Pointer motion since the last frame, in pixels (y grows downwards).</summary>
    public Vector2 MouseDelta => _pointerDelta;

    /// <summary>Wheel notches turned this frame.</summary>
    public float ScrollDelta => _scroll;

    /// <summary>Fingers on the screen this frame.</summary>
    public int TouchCount => _touchCount;

    /// <summary>The finger at the index, 0 up to <see cref="TouchCount"/>; throws outside.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (keys smoothed, stick direct, −1..1),
    /// "Mouse X" and "Mouse Y" (pointer motion, up is +), "Mouse ScrollWheel".
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        Horizontal => _smoothedOut[0],
        Vertical => _smoothedOut[1],
        _ => PointerAxis(name),
    };

    /// <summary>Like <see cref="GetAxis"/> without smoothing: keys give −1, 0 or 1.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        Horizontal => _rawAxes[0],
        Vertical => _rawAxes[1],
        _ => PointerAxis(name),
    };

    private float PointerAxis(string name) => name switch
    {
        MouseX => _pointerDelta.X * PointerSensitivity,
        MouseY => -_pointerDelta.Y * PointerSensitivity,
        MouseScrollWheel => _scroll * ScrollSensitivity,
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    /// <summary>Forgets held state and smoothing (focus lost, tests).</summary>
    public void Reset()
    {
        Array.Clear(_keys);
        Array.Clear(_prevKeys);
        Array.Clear(_buttons);
        Array.Clear(_prevButtons);
        Array.Clear(_padButtons);
        Array.Clear(_prevPadButtons);
        Array.Clear(_padAxes);
        Array.Clear(_smoothed);
        Array.Clear(_smoothedOut);
        Array.Clear(_rawAxes);
        Array.Clear(_actionHeld);
        Array.Clear(_prevActionHeld);
        Array.Clear(_actionValue);
        _touchCount = 0;
        _prevTouchCount = 0;
        _pointerDelta = Vector2.Zero;
        _scroll = 0f;
    }
}
