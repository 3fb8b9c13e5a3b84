namespace Trailhaul.Platform.Input;

/// <summary>Short names of keys and pad controls as the HUD and the settings show them.</summary>
public static class ControlNames
{
    /// <summary>The short name of a bound control.</summary>
    public static string Of(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => Key(b.Key),
        BindingKind.PadButton => Button(b.Button),
        _ => Axis(b.Axis, b.Negative),
    };

    /// <summary>The short name of a key ("Up", "Esc", "LShift", "5", "Num5"; otherwise the key's own name).</summary>
    public static string Key(Key key) => key switch
    {
        Trailhaul.Platform.Input.Key.UpArrow => "Up",
        Trailhaul.Platform.Input.Key.DownArrow => "Down",
        Trailhaul.Platform.Input.Key.LeftArrow => "Left",
        Trailhaul.Platform.Input.Key.RightArrow => "Right",
        Trailhaul.Platform.Input.Key.Escape => "Esc",
        Trailhaul.Platform.Input.Key.Backspace => "Bksp",
        Trailhaul.Platform.Input.Key.LeftShift => "LShift",
        Trailhaul.Platform.Input.Key.RightShift => "RShift",
        Trailhaul.Platform.Input.Key.LeftCtrl => "LCtrl",
        Trailhaul.Platform.Input.Key.RightCtrl => "RCtrl",
        Trailhaul.Platform.Input.Key.LeftAlt => "LAlt",
        Trailhaul.Platform.Input.Key.RightAlt => "RAlt",
        >= Trailhaul.Platform.Input.Key.Alpha0 and <= Trailhaul.Platform.Input.Key.Alpha9 => ((int)(key - Trailhaul.Platform.Input.Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Trailhaul.Platform.Input.Key.Keypad0 and <= Trailhaul.Platform.Input.Key.Keypad9 => "Num" + (int)(key - Trailhaul.Platform.Input.Key.Keypad0),
        _ => key.ToString(),
    };

    /// <summary>The short name of a pad button, Xbox style ("(A)", "LB", "Menu", "L3").</summary>
    public static string Button(GamepadButton button) => button switch
    {
        GamepadButton.South => "(A)",
        GamepadButton.East => "(B)",
        GamepadButton.West => "(X)",
        GamepadButton.North => "(Y)",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Select => "View",
        GamepadButton.Start => "Menu",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftStick => "L3",
        _ => "R3",
    };

    /// <summary>The short name of one direction of a stick or trigger ("LT", "L-stick left").</summary>
    public static string Axis(GamepadAxis axis, bool negative) => axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => negative ? "L-stick left" : "L-stick right",
        GamepadAxis.LeftY => negative ? "L-stick down" : "L-stick up",
        GamepadAxis.RightX => negative ? "R-stick left" : "R-stick right",
        _ => negative ? "R-stick down" : "R-stick up",
    };

    /// <summary>The action's first control of the wanted kind ("W", "RT"), or "" when it has none.</summary>
    public static string First(ActionMap map, string action, bool gamepad)
    {
        if (!map.Contains(action)) return "";
        IReadOnlyList<InputBinding> list = map.Bindings(action);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsGamepad == gamepad) return Of(list[i]);
        }
        return "";
    }

    /// <summary>All of the action's controls of one kind, "W / Up".</summary>
    public static string All(ActionMap map, string action, bool gamepad)
    {
        var parts = new List<string>();
        foreach (InputBinding b in map.Bindings(action))
        {
            if (b.IsGamepad == gamepad) parts.Add(Of(b));
        }
        return parts.Count == 0 ? "(none)" : string.Join(" / ", parts);
    }
}
