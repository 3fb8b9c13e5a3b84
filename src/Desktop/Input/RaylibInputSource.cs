/*
 * Each Poll copies the current state of the keyboard, mouse, touches and one gamepad from raylib
 * into the RawInput it is given. Keys and pad buttons go through two static tables that pair the
 * engine's names with raylib's, while mouse buttons and axes are copied one by one. Keys also
 * consult KeyTaps, so KeyTaps.Refresh has to run earlier in the same frame. FindPad picks the
 * gamepad and remembers its index in _pad between polls, which the Pad property exposes.
 */
using Raylib_cs;
using Trailhaul.Platform.Input;
using GamepadAxis = Trailhaul.Platform.Input.GamepadAxis;
using GamepadButton = Trailhaul.Platform.Input.GamepadButton;
using MouseButton = Trailhaul.Platform.Input.MouseButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Trailhaul.Desktop.Input;

/// <summary>Feeds the window's keyboard, mouse, touches and first gamepad into the engine's input each frame.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Built once for the type and shared by its instances; a key missing from this table is not
    /// passed on by Poll.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Face buttons are paired by position, so South is the lowest of the four whatever is printed
    /// on it. raylib's LeftTrigger1 and RightTrigger1 are the shoulder buttons; the analog triggers
    /// below them are read as axes in Poll.
    /// </summary>
    private static readonly (GamepadButton Ours, RlButton Raylib)[] PadMap =
    [
        (GamepadButton.South, RlButton.RightFaceDown), (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft), (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1), (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Select, RlButton.MiddleLeft), (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.DpadUp, RlButton.LeftFaceUp), (GamepadButton.DpadDown, RlButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlButton.LeftFaceLeft), (GamepadButton.DpadRight, RlButton.LeftFaceRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb), (GamepadButton.RightStick, RlButton.RightThumb),
    ];

    /// <summary>
    /// FindPad tries indices 0 to 3, so a pad that raylib lists at index 4 or higher is not picked
    /// up.
    /// </summary>
    private const int MaxPads = 4;
    /// <summary>
    /// Written only by FindPad; -1 means no pad was found at the last search.
    /// </summary>
    private int _pad = -1;

    /// <summary>While set (a menu is open) the game sees no input.</summary>
    public bool Suspended { get; set; }

    /// <summary>The pad being read, or -1 while none is connected.</summary>
    public int Pad => _pad;

    public void Poll(RawInput raw)
    {
        // Returns before anything is written to raw and before FindPad runs, so Pad keeps its last
        // value and a pad plugged in or pulled out meanwhile is noticed at the first poll after
        // suspension ends.
        if (Suspended) return;
        // A key pressed and released between two frames gives IsKeyDown false but Tapped true, so
        // it is still set as down for this poll.
        foreach ((Key key, KeyboardKey rl) in KeyMap) raw.SetKey(key, Raylib.IsKeyDown(rl) || KeyTaps.Tapped(rl));
        raw.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        raw.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        raw.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        raw.SetPointer(Raylib.GetMousePosition());
        raw.AddScroll(Raylib.GetMouseWheelMove());

        // The finger's id is passed rather than the loop index, because an index can go to another
        // finger once one lifts.
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++) raw.AddTouch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));

        // Searched again on each poll, so a change of pad takes effect in the same frame. Without
        // a pad, none of the button or axis calls below are made.
        int pad = FindPad();
        if (pad < 0) return;
        foreach ((GamepadButton ours, RlButton rl) in PadMap) raw.SetGamepadButton(ours, Raylib.IsGamepadButtonDown(pad, rl));
        raw.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftX));
        // raylib's stick Y grows downwards; ours is +1 when pushed up
        raw.SetGamepadAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftY));
        raw.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, RlAxis.RightX));
        raw.SetGamepadAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, RlAxis.RightY));
        // triggers report -1 at rest
        raw.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger) + 1f) * 0.5f);
        // Maps raylib's -1..1 to 0..1: -1 becomes 0, a half pull at 0 becomes 0.5 and a full pull
        // at 1 stays 1.
        raw.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, RlAxis.RightTrigger) + 1f) * 0.5f);
    }

    // Pads come and go while the game runs: keep the one in use while it stays, else take the first there is.
    private int FindPad()
    {
        // A pad that is still connected wins even when another appears at a lower index, so
        // control doesn't jump to a second controller during play.
        if (_pad >= 0 && Raylib.IsGamepadAvailable(_pad)) return _pad;
        int was = _pad;
        // Cleared before the scan, so an empty scan leaves -1; the old index stays in was for the
        // log.
        _pad = -1;
        for (int i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            _pad = i;
            // When another pad takes over from a lost one, this is the only message logged, as the
            // return skips the disconnect line.
            if (LogChanges) Trailhaul.Platform.Core.Log.Info($"Gamepad {i} connected: {Raylib.GetGamepadName_(i)}");
            return i;
        }
        // Logged once per loss: on the next poll _pad is already -1, so was fails the test.
        if (was >= 0 && LogChanges) Trailhaul.Platform.Core.Log.Info($"Gamepad {was} disconnected");
        return -1;
    }

    /// <summary>One of the sources says when a pad comes or goes.</summary>
    public bool LogChanges { get; init; }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Adding i to both enums works only while each lists its letters in unbroken alphabetical
        // order; i = 2 pairs C with C. The digit and function key loops lean on the same rule.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            // The top row and the keypad digits stay separate keys: i = 7 adds Alpha7 with Seven
            // and Keypad7 with Kp7.
            map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // These keys follow no common order in the two enums, so each is paired by name.
        map.AddRange([
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftCtrl, KeyboardKey.LeftControl),
            (Key.RightCtrl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper), (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.BackQuote, KeyboardKey.Grave), (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.Pause, KeyboardKey.Pause),
        ]);
        return [.. map];
    }
}
