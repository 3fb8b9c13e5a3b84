using System.Diagnostics.CodeAnalysis;

namespace Trailhaul.Platform.Input;

public enum BindingKind
{
    Key,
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

    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    public static InputBinding Of(GamepadButton button) => new(BindingKind.PadButton, (int)button);
    public static InputBinding Of(GamepadAxis axis, bool negative = false) => new(BindingKind.PadAxis, (int)axis, negative);

    public bool IsKeyboard => Kind == BindingKind.Key;
    public bool IsGamepad => Kind != BindingKind.Key;

    public Key Key => Kind == BindingKind.Key ? (Key)Code : Key.None;
    public GamepadButton Button => (GamepadButton)Code;
    public GamepadAxis Axis => (GamepadAxis)Code;

    public override string ToString() => Kind switch
    {
        BindingKind.Key => ((Key)Code).ToString(),
        BindingKind.PadButton => PadPrefix + (GamepadButton)Code,
        _ => PadPrefix + (GamepadAxis)Code + (Negative ? "-" : "+"),
    };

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
