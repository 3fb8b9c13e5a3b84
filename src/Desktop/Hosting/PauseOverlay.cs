/*
 * Runs a three-entry menu by keyboard or mouse and paints it over what the frame already holds.
 * After Show opens it, Update moves the selection and Draw highlights it; both do nothing while it
 * is closed. A choice closes the menu and is returned from that one Update call. Both methods lay
 * out buttons through ButtonRect, so they need the same width and height for clicks to match the
 * picture.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Hosting;

public enum PauseChoice
{
    /// <summary>
    /// Returned both when the menu is closed and when it is open with nothing chosen; Open tells
    /// the two apart.
    /// </summary>
    None,
    Resume,
    Restart,
    Quit,
}

/// <summary>The ESC menu: resume, restart level, quit. Drawn over the frozen game with raylib shapes and text.</summary>
internal sealed class PauseOverlay
{
    private static readonly string[] Labels = ["Resume", "Restart level", "Quit"];
    /// <summary>
    /// Matched to Labels by index, so both arrays must keep the same order and length.
    /// </summary>
    private static readonly PauseChoice[] Choices = [PauseChoice.Resume, PauseChoice.Restart, PauseChoice.Quit];
    private int _selected;

    public bool Open { get; private set; }

    public void Show()
    {
        Open = true;
        _selected = 0;
    }

    public void Hide() => Open = false;

    /// <summary>Reads keys and the mouse; returns what was chosen this frame.</summary>
    public PauseChoice Update(int width, int height)
    {
        if (!Open) return PauseChoice.None;
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.S)) _selected = (_selected + 1) % Labels.Length;
        // Adding the length first keeps the remainder from going negative: from 0, (0 + 3 - 1) % 3
        // gives 2, the last entry.
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W)) _selected = (_selected + Labels.Length - 1) % Labels.Length;
        Vector2 mouse = Raylib.GetMousePosition();
        for (int i = 0; i < Labels.Length; i++)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, ButtonRect(i, width, height))) continue;
            // Only a moving mouse takes the selection; a resting pointer would otherwise undo the
            // arrow keys every frame.
            if (Raylib.GetMouseDelta() != Vector2.Zero) _selected = i;
            if (Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left)) return Choose(i);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space)) return Choose(_selected);
        return PauseChoice.None;
    }

    private PauseChoice Choose(int i)
    {
        Open = false;
        return Choices[i];
    }

    public void Draw(int width, int height)
    {
        if (!Open) return;
        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 12, 18, 170));
        Rectangle panel = PanelRect(width, height);
        Raylib.DrawRectangleRounded(panel, 0.08f, 8, new Color(32, 36, 46, 235));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.08f, 8, 2f, new Color(255, 196, 64, 255));
        Font font = Fonts.Bold;
        const float titleSize = 44f;
        Vector2 t = Raylib.MeasureTextEx(font, "Paused", titleSize, 2f);
        Raylib.DrawTextEx(font, "Paused", new Vector2(panel.X + (panel.Width - t.X) / 2f, panel.Y + 24f), titleSize, 2f, Color.RayWhite);
        for (int i = 0; i < Labels.Length; i++)
        {
            Rectangle r = ButtonRect(i, width, height);
            bool sel = i == _selected;
            Raylib.DrawRectangleRounded(r, 0.3f, 8, sel ? new Color(255, 196, 64, 255) : new Color(58, 64, 80, 255));
            const float size = 28f;
            Vector2 m = Raylib.MeasureTextEx(Fonts.Regular, Labels[i], size, 1f);
            Raylib.DrawTextEx(Fonts.Regular, Labels[i], new Vector2(r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f), size, 1f,
                sel ? new Color(24, 24, 24, 255) : Color.RayWhite);
        }
    }

    private static Rectangle PanelRect(int width, int height)
    {
        const float w = 420f, h = 360f;
        return new Rectangle((width - w) / 2f, (height - h) / 2f, w, h);
    }

    private static Rectangle ButtonRect(int index, int width, int height)
    {
        Rectangle p = PanelRect(width, height);
        // In a 1280x720 window the panel starts at (430, 180), so button 1 is at (490, 366), 300
        // wide. Button 2 ends 320 below the panel's top, leaving 40 of its 360; a fourth would not
        // fit.
        return new Rectangle(p.X + 60f, p.Y + 110f + index * 76f, p.Width - 120f, 58f);
    }
}
