/*
 * Converts float colours to raylib's byte channels, clamping first and rounding to nearest: 0.5
 * gives 127.5 + 0.5, stored as 128.
 */
using Raylib_cs;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Ui;

internal static class RaylibColors
{
    public static Color ToRaylib(this Rgba c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
