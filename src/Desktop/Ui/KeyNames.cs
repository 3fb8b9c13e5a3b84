/*
 * Translates key names from key bindings into raylib keys through a case-insensitive table, which
 * is built once when the class is initialised and is read-only in use after that.
 */
using Raylib_cs;

namespace Trailhaul.Desktop.Ui;

/// <summary>Input-system key names ("W", "UpArrow", "Space", "Alpha1"...) to raylib keys.</summary>
internal static class KeyNames
{
    private static readonly Dictionary<string, KeyboardKey> Map = Build();

    /// <summary>
    /// An unknown name returns false with key left at its default, so callers must check the result
    /// before using the key.
    /// </summary>
    public static bool TryGet(string name, out KeyboardKey key) => Map.TryGetValue(name, out key);

    private static Dictionary<string, KeyboardKey> Build()
    {
        // Ignoring case makes "space" and "Space" the same entry.
        var map = new Dictionary<string, KeyboardKey>(StringComparer.OrdinalIgnoreCase);
        // Relies on raylib numbering its letter keys consecutively in alphabetical order: 'C' is
        // offset 2, giving KeyboardKey.C.
        for (char c = 'A'; c <= 'Z'; c++) map[c.ToString()] = KeyboardKey.A + (c - 'A');
        // The position in this array is the digit itself, so the order must stay zero to nine.
        KeyboardKey[] digits = [KeyboardKey.Zero, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four,
            KeyboardKey.Five, KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine];
        for (int i = 0; i < 10; i++)
        {
            map["Alpha" + i] = digits[i];
            // The bare digit is an alias: "7" and "Alpha7" both give KeyboardKey.Seven, while
            // "Keypad7" gives the separate key Kp0 + 7.
            map[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = digits[i];
            map["Keypad" + i] = KeyboardKey.Kp0 + i;
        }
        // F1 has offset 0, hence i - 1: "F12" becomes F1 + 11.
        for (int i = 1; i <= 12; i++) map["F" + i] = KeyboardKey.F1 + (i - 1);
        (string, KeyboardKey)[] named =
        [
            ("UpArrow", KeyboardKey.Up), ("DownArrow", KeyboardKey.Down), ("LeftArrow", KeyboardKey.Left), ("RightArrow", KeyboardKey.Right),
            ("Up", KeyboardKey.Up), ("Down", KeyboardKey.Down), ("Left", KeyboardKey.Left), ("Right", KeyboardKey.Right),
            ("Space", KeyboardKey.Space), ("Enter", KeyboardKey.Enter), ("Return", KeyboardKey.Enter), ("Escape", KeyboardKey.Escape),
            ("Tab", KeyboardKey.Tab), ("Backspace", KeyboardKey.Backspace), ("Delete", KeyboardKey.Delete),
            ("LeftShift", KeyboardKey.LeftShift), ("RightShift", KeyboardKey.RightShift),
            ("LeftCtrl", KeyboardKey.LeftControl), ("RightCtrl", KeyboardKey.RightControl),
            ("LeftControl", KeyboardKey.LeftControl), ("RightControl", KeyboardKey.RightControl),
            ("LeftAlt", KeyboardKey.LeftAlt), ("RightAlt", KeyboardKey.RightAlt),
            ("PageUp", KeyboardKey.PageUp), ("PageDown", KeyboardKey.PageDown), ("Home", KeyboardKey.Home), ("End", KeyboardKey.End),
        ];
        // Assigning through the indexer lets a repeated name replace the earlier entry, where Add
        // would throw during class initialisation.
        foreach ((string n, KeyboardKey k) in named) map[n] = k;
        return map;
    }
}
