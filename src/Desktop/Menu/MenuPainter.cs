/*
 * Draw paints the top page of the MenuStack afresh on each call and keeps no state of its own, so
 * it must run inside raylib's drawing phase, after the game's picture. It sizes the panel from the
 * window and the number of lines, picks the run of lines that fits around the highlight, then
 * draws those rows, the scroll notes, the message and the controls hint. Centered places the text
 * that sits on the panel's middle axis.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Menu;

/// <summary>
/// Draws the top menu page over the frozen game: a dimmed screen, a panel with the title, the
/// lines (highlight, value on the right, dimmed when locked), a message line and the controls
/// hint. Sizes follow the window height (1280x720 is the reference).
/// </summary>
internal static class MenuPainter
{
    /// <summary>
    /// Alpha 190 of 255 lets about a quarter of the game's picture show through.
    /// </summary>
    private static readonly Color Shade = new(8, 10, 16, 190);
    private static readonly Color Panel = new(28, 32, 42, 245);
    private static readonly Color Accent = new(255, 196, 64, 255);
    private static readonly Color Row = new(52, 58, 74, 255);
    private static readonly Color Light = new(245, 245, 245, 255);
    private static readonly Color Dark = new(20, 20, 20, 255);
    private static readonly Color Dim = new(160, 164, 176, 255);

    public static void Draw(MenuStack stack, int width, int height, bool gamepadHints)
    {
        MenuPage? page = stack.Top;
        // With no page open nothing is drawn, not even the shade.
        if (page is null) return;
        // Lengths below are in 720-line units times s: at a height of 1080, s is 1.5 and a 44-unit
        // row is 66 pixels.
        float s = height / 720f;
        Raylib.DrawRectangle(0, 0, width, height, Shade);

        float panelW = MathF.Min(width - 40f * s, 760f * s);
        float rowH = 44f * s, gap = 6f * s;
        float top = 28f * s, header = 86f * s, footer = 92f * s;
        // as tall as the lines need, at most the window less its margins
        float panelH = MathF.Min(height - 2f * top, header + page.Items.Count * (rowH + gap) + footer + 24f * s);
        var panel = new Rectangle((width - panelW) / 2f, (height - panelH) / 2f, panelW, panelH);
        Raylib.DrawRectangleRounded(panel, 0.04f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.04f, 8, 2f * s, Accent);

        Centered(Fonts.Bold, page.Title, panel.X + panel.Width / 2f, panel.Y + 20f * s, 46f * s, Light);

        // At height 720 the panel is at most 664 high, leaving 486 for rows of 50, so 9 fit. Five
        // lines give a 452 panel and 274 / 50, still 5. The minimum of 1 covers an empty page.
        int visible = Math.Max(1, (int)((panelH - header - footer) / (rowH + gap)));
        int first = Math.Clamp(page.Selected - visible / 2, 0, Math.Max(0, page.Items.Count - visible));
        float y = panel.Y + header;
        for (int i = first; i < page.Items.Count && i < first + visible; i++)
        {
            MenuItem item = page.Items[i];
            bool selected = i == page.Selected;
            bool enabled = item.Enabled;
            var r = new Rectangle(panel.X + 36f * s, y, panel.Width - 72f * s, rowH);
            Raylib.DrawRectangleRounded(r, 0.3f, 8, selected ? Accent : Row);
            Color text = selected ? Dark : enabled ? Light : Dim;
            float size = 26f * s;
            Vector2 m = Raylib.MeasureTextEx(Fonts.Regular, item.Caption, size, 1f);
            Raylib.DrawTextEx(Fonts.Regular, item.Caption, new Vector2(r.X + 18f * s, r.Y + (r.Height - m.Y) / 2f), size, 1f, text);
            string? value = item.Value?.Invoke();
            if (!string.IsNullOrEmpty(value))
            {
                // The arrows appear only where Left/Right do something, and are added before
                // measuring so the right edge stays in place.
                string shown = item.Adjust is not null && selected ? "< " + value + " >" : value;
                Vector2 v = Raylib.MeasureTextEx(Fonts.Bold, shown, size, 1f);
                Raylib.DrawTextEx(Fonts.Bold, shown, new Vector2(r.X + r.Width - v.X - 18f * s, r.Y + (r.Height - v.Y) / 2f), size, 1f, text);
            }
            y += rowH + gap;
        }
        if (first > 0) Centered(Fonts.Bold, "more above", panel.X + panel.Width / 2f, panel.Y + header - 24f * s, 20f * s, Dim);
        // The loop has moved y past the last drawn row, so this note lands just under it.
        if (first + visible < page.Items.Count) Centered(Fonts.Bold, "more below", panel.X + panel.Width / 2f, y - 2f * s, 20f * s, Dim);

        if (!string.IsNullOrEmpty(page.Message))
            Centered(Fonts.Regular, page.Message, panel.X + panel.Width / 2f, panel.Y + panelH - footer + 14f * s, 22f * s, Accent);
        string hint = gamepadHints
            ? "D-pad / stick: choose and change    (A) select    (B) back"
            : "Up/Down: choose    Left/Right: change    Enter: select    Esc: back";
        Centered(Fonts.Regular, hint, panel.X + panel.Width / 2f, panel.Y + panelH - 40f * s, 21f * s, Light);
    }

    private static void Centered(Font font, string text, float cx, float y, float size, Color color)
    {
        // Size and spacing must match the draw call below, or the text drifts off centre; y is the
        // top of the text, not its middle.
        Vector2 m = Raylib.MeasureTextEx(font, text, size, 1f);
        Raylib.DrawTextEx(font, text, new Vector2(cx - m.X / 2f, y), size, 1f, color);
    }
}
