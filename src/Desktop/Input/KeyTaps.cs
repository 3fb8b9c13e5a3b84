using Raylib_cs;

namespace Trailhaul.Desktop.Input;

/// <summary>
/// Keys pressed since the last frame, read from raylib's press queue once per frame. A tap that
/// goes down and up between two frames (a quick press on a slow frame) never shows as held, so
/// the input sources count it as held for one frame instead of losing it.
/// </summary>
internal static class KeyTaps
{
    // raylib's key codes stay below 400
    private static readonly bool[] s_tapped = new bool[512];

    /// <summary>Takes this frame's presses; call once per frame, before any source polls.</summary>
    public static void Refresh()
    {
        Array.Clear(s_tapped);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if ((uint)key < (uint)s_tapped.Length) s_tapped[key] = true;
    }

    /// <summary>Whether the key went down since the last frame, held or not.</summary>
    public static bool Tapped(KeyboardKey key) => (uint)key < (uint)s_tapped.Length && s_tapped[(int)key];
}
