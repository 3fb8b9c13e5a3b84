using System.Diagnostics.CodeAnalysis;

namespace Trailhaul.Platform.Input;

/// <summary>The kind of control a binding names.</summary>
public enum BindingKind
{
    /// <summary>A keyboard key.</summary>
    Key,
    /// <summary>A gamepad button.</summary>
    PadButton,
    /// <summary>One direction of a stick or a trigger.</summary>
    PadAxis,
}

/// <summary>
/// One control an action listens to: a key, a gamepad button, or one direction of a gamepad axis.
/// Written as text in the preference store: "W", "UpArrow", "Pad.South", "Pad.LeftX+", "Pad.RightTrigger+".
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code, bool Negative = false)
{
    private const string PadPrefix = "Pad.";

    /// <summary>A binding to a key.</summary>
    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    /// <summary>A binding to a gamepad button.</summary>
    public static InputBinding Of(GamepadButton button) => new(BindingKind.PadButton, (int)button);
    /// <summary>A binding to one direction of a stick or trigger (negative for the minus side).</summary>
    public static InputBinding Of(GamepadAxis axis, bool negative = false) => new(BindingKind.PadAxis, (int)axis, negative);

    /// <summary>True for a key.</summary>
    public bool IsKeyboard => Kind == BindingKind.Key;
    /// <summary>True for a gamepad button or axis.</summary>
    public bool IsGamepad => Kind != BindingKind.Key;

    /// <summary>The key; <see cref="Key.None"/> for gamepad bindings.</summary>
    public Key Key => Kind == BindingKind.Key ? (Key)Code : Key.None;
    /// <summary>The gamepad button; meaningful only for <see cref="BindingKind.PadButton"/>.</summary>
    public GamepadButton Button => (GamepadButton)Code;
    /// <summary>The gamepad axis; meaningful only for <see cref="BindingKind.PadAxis"/>.</summary>
    public GamepadAxis Axis => (GamepadAxis)Code;

    /// <summary>The binding's text form as stored in preferences ("W", "Pad.South", "Pad.LeftX-").</summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => ((Key)Code).ToString(),
        BindingKind.PadButton => PadPrefix + (GamepadButton)Code,
        _ => PadPrefix + (GamepadAxis)Code + (Negative ? "-" : "+"),
    };

    /// <summary>Reads the text form written by <see cref="ToString"/>; false for anything else.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out InputBinding? binding)
    {
        binding = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (!text.StartsWith(PadPrefix, StringComparison.Ordinal))
        {
            if (!Enum.TryParse(text, false, out Key key) || key == Key.None || !Enum.IsDefined(key) || IsNumeric(text)) return false;
            binding = Of(key);
            return true;
        }
        string name = text[PadPrefix.Length..];
        if (name.Length > 1 && name[^1] is '+' or '-')
        {
            if (!Enum.TryParse(name[..^1], false, out GamepadAxis axis) || !Enum.IsDefined(axis) || IsNumeric(name[..^1])) return false;
            binding = Of(axis, name[^1] == '-');
            return true;
        }
        if (!Enum.TryParse(name, false, out GamepadButton button) || !Enum.IsDefined(button) || IsNumeric(name)) return false;
        binding = Of(button);
        return true;
    }

    // Enum.TryParse takes "3" as the value 3; a stored binding names its control
    private static bool IsNumeric(string s) => s.Length > 0 && (char.IsAsciiDigit(s[0]) || s[0] is '-' or '+');
}
