using System.Numerics;

namespace Trailhaul.Platform.UI;

/// <summary>What the widgets read of the player's input, sampled once per frame.</summary>
public interface IUiInput
{
    /// <summary>Screen pixels from the top-left.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>Whether the pointer's button is held.</summary>
    bool PointerHeld { get; }
    /// <summary>Held state of a key by its input-system name ("W", "UpArrow", "Space"...).</summary>
    bool IsKeyHeld(string keyName);
    /// <summary>Gamepad stick, each axis −1..1, y up.</summary>
    Vector2 Stick { get; }
    /// <summary>Held state of a named input action; false where the input has no action map.</summary>
    bool IsActionHeld(string action) => false;
    /// <summary>
    /// The on-screen joysticks' key and pad command (each axis −1..1, y up) when the input maps
    /// "Horizontal" and "Vertical" to actions; null leaves them on the arrow keys, WASD and the stick.
    /// </summary>
    Vector2? JoystickCommand => null;
}

/// <summary>Input set directly: the headless default and what tests drive.</summary>
public sealed class ScriptedUiInput : IUiInput
{
    private readonly HashSet<string> _keys = new(StringComparer.OrdinalIgnoreCase);

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; set; }
    /// <inheritdoc/>
    public bool PointerHeld { get; set; }
    /// <inheritdoc/>
    public Vector2 Stick { get; set; }

    /// <inheritdoc/>
    public bool IsKeyHeld(string keyName) => _keys.Contains(keyName);

    /// <summary>Holds or lets go of a key by name.</summary>
    public void SetKey(string keyName, bool held)
    {
        if (held) _keys.Add(keyName);
        else _keys.Remove(keyName);
    }
}
