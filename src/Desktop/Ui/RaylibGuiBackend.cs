/*
 * Draws GUI rectangles and aligned text through raylib, and holds one mouse sample so that a whole
 * GUI pass sees the same pointer state. Sample has to run before the pass that reads it.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;
using PRect = Trailhaul.Platform.UI.Rect;

namespace Trailhaul.Desktop.Ui;

/// <summary>The immediate-mode GUI drawn with raylib, with raylib's mouse as its pointer.</summary>
internal sealed class RaylibGuiBackend(UiFonts fonts) : IGuiBackend
{
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Samples the pointer for this frame's pass.</summary>
    public void Sample()
    {
        PointerPosition = Raylib.GetMousePosition();
        PointerHeld = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        // True just for the frame in which the button went down, unlike PointerHeld, so skipping a
        // frame's sample loses the click.
        PointerPressed = Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left);
        PointerReleased = Raylib.IsMouseButtonReleased(Raylib_cs.MouseButton.Left);
    }

    public void FillRect(PRect rect, Rgba color)
    {
        if (color.A <= 0f) return;
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color.ToRaylib());
    }

    public void DrawText(PRect rect, string text, int fontSize, Rgba color, TextAnchor alignment)
    {
        if (text.Length == 0) return;
        Vector2 size = fonts.Measure(text, fontSize);
        // Reads the anchor as a 3 by 3 grid, row by row: value 5 gives column 2 and row 1, so ax =
        // 1 (right) and ay = 0.5 (middle).
        float ax = (int)alignment % 3 * 0.5f, ay = (int)alignment / 3 * 0.5f;
        // Whole-pixel positions keep glyphs sharp.
        var pos = new Vector2(MathF.Round(rect.X + (rect.Width - size.X) * ax), MathF.Round(rect.Y + (rect.Height - size.Y) * ay));
        fonts.Draw(text, pos, fontSize, 0f, color.ToRaylib());
    }
}
