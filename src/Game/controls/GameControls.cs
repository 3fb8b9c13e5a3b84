using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Services;

namespace Trailhaul.Game.Controls;

/// <summary>
/// The game's input actions with their default keys and gamepad controls, and the player's own
/// bindings kept in the preference store ("Binding.Forward" = "I,Pad.RightTrigger+", ...). A
/// stored binding that cannot be read, or that takes a control another action holds, falls back
/// to the action's default with a warning.
/// </summary>
public static class GameControls
{
    public const string KeyPrefix = "Binding.";

    private static InputBinding K(Key k) => InputBinding.Of(k);
    private static InputBinding B(GamepadButton b) => InputBinding.Of(b);
    private static InputBinding A(GamepadAxis a, bool negative = false) => InputBinding.Of(a, negative);

    /// <summary>Defines the actions and their defaults, without reading the store.</summary>
    public static void DefineDefaults(ActionMap map)
    {
        map.Define(GameActions.Forward, K(Key.W), K(Key.UpArrow), A(GamepadAxis.RightTrigger), A(GamepadAxis.LeftY));
        map.Define(GameActions.Reverse, K(Key.S), K(Key.DownArrow), A(GamepadAxis.LeftTrigger), A(GamepadAxis.LeftY, true));
        map.Define(GameActions.SteerLeft, K(Key.A), K(Key.LeftArrow), A(GamepadAxis.LeftX, true), B(GamepadButton.DpadLeft));
        map.Define(GameActions.SteerRight, K(Key.D), K(Key.RightArrow), A(GamepadAxis.LeftX), B(GamepadButton.DpadRight));
        map.Define(GameActions.Brake, K(Key.Space), B(GamepadButton.East));
        map.Define(GameActions.Stop, K(Key.X), B(GamepadButton.West));
        map.Define(GameActions.Restart, K(Key.R), B(GamepadButton.North));
        map.Define(GameActions.Next, K(Key.Enter), B(GamepadButton.South));
        map.Define(GameActions.Pause, K(Key.Escape), B(GamepadButton.Start));
        map.Define(GameActions.OrbitCamera, K(Key.C), B(GamepadButton.Select));
        map.Define(GameActions.Screenshot, K(Key.F12));
        map.DefineAxis(InputState.Horizontal, GameActions.SteerRight, GameActions.SteerLeft);
        map.DefineAxis(InputState.Vertical, GameActions.Forward, GameActions.Reverse);
    }

    /// <summary>Defines the actions and applies the stored bindings over the defaults.</summary>
    public static void Apply(ActionMap map, IPreferenceStore store)
    {
        DefineDefaults(map);
        // every stored action first lets go of its defaults, so stored bindings may take them over
        var stored = new List<(string Action, List<InputBinding> Bindings)>();
        foreach (string action in GameActions.All)
        {
            string key = KeyPrefix + action;
            if (!store.HasKey(key)) continue;
            string text = ReadString(store, key);
            List<InputBinding>? bindings = Parse(text);
            if (bindings is null)
            {
                Log.Warning($"Stored \"{key}\" = '{text}' is not a list of keys and pad controls; {action} keeps its default controls.");
                continue;
            }
            stored.Add((action, bindings));
            map.TrySet(action, [], out _);
        }
        foreach ((string action, List<InputBinding> bindings) in stored)
        {
            if (map.TrySet(action, bindings, out string? conflict)) continue;
            Log.Warning($"Stored \"{KeyPrefix + action}\" takes a control {conflict} already uses; {action} keeps its default controls.");
            RestoreDefaults(map, action);
        }
    }

    /// <summary>Applies the stored bindings to the current engine's input once (the main scene calls it).</summary>
    public static void EnsureApplied(Engine engine)
    {
        if (engine.Input.Actions.Contains(GameActions.Forward)) return;
        Apply(engine.Input.Actions, engine.Preferences);
    }

    /// <summary>Writes every action's bindings, so a later start reads exactly this map.</summary>
    public static void Save(ActionMap map, IPreferenceStore store)
    {
        foreach (string action in GameActions.All)
        {
            if (!map.Contains(action)) continue;
            store.SetString(KeyPrefix + action, Format(map.Bindings(action)));
        }
    }

    /// <summary>Forgets the stored bindings and goes back to the defaults.</summary>
    public static void RestoreDefaults(ActionMap map, IPreferenceStore store)
    {
        foreach (string action in GameActions.All) store.DeleteKey(KeyPrefix + action);
        map.ResetToDefaults();
    }

    public static string Format(IReadOnlyList<InputBinding> bindings) => string.Join(",", bindings.Select(b => b.ToString()));

    /// <summary>The bindings in a stored text, or null when any part names no control.</summary>
    public static List<InputBinding>? Parse(string text)
    {
        var list = new List<InputBinding>();
        if (string.IsNullOrWhiteSpace(text)) return null;
        foreach (string part in text.Split(','))
        {
            if (!InputBinding.TryParse(part, out InputBinding? b)) return null;
            list.Add(b.Value);
        }
        return list;
    }

    /// <summary>Brake held: the action when the controls are set up, else the Space key.</summary>
    public static bool BrakeHeld() =>
        Input.HasAction(GameActions.Brake) ? Input.GetAction(GameActions.Brake) : Input.GetKey(Key.Space);

    /// <summary>
    /// How far a gamepad trigger or stick presses the drive buttons (1 for keys, mouse and touch),
    /// so a half-pressed trigger drives at half power.
    /// </summary>
    public static float PedalScale()
    {
        if (!Input.HasAction(GameActions.Forward)) return 1f;
        float pedal = Math.Max(Input.GetActionValue(GameActions.Forward), Input.GetActionValue(GameActions.Reverse));
        return pedal > 0f && pedal < 1f ? pedal : 1f;
    }

    // defaults taken back for one action may clash with another stored action; those are dropped
    private static void RestoreDefaults(ActionMap map, string action)
    {
        var free = new List<InputBinding>();
        foreach (InputBinding b in map.Defaults(action))
        {
            if (map.ActionOf(b) is null) free.Add(b);
        }
        map.TrySet(action, free, out _);
    }

    // a value stored under another type reads as text only through the typed getters' defaults
    private static string ReadString(IPreferenceStore store, string key)
    {
        const string Missing = "\u0000missing";
        string s = store.GetString(key, Missing);
        return s == Missing ? "" : s;
    }
}
