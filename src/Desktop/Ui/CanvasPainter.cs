using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.UI;
using PImage = Trailhaul.Platform.UI.Image;
using PRect = Trailhaul.Platform.UI.Rect;

namespace Trailhaul.Desktop.Ui;

/// <summary>Draws the laid-out widgets of every canvas in order, above the 3D view.</summary>
internal sealed class CanvasPainter(UiFonts fonts)
{
    private const int EllipseSegments = 40;

    public void Draw(UiSystem ui)
    {
        IReadOnlyList<Graphic> list = ui.DrawList;
        if (list.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            Graphic g = list[i];
            if (g.IsDestroyed) continue;
            if (g is PImage image) DrawImage(image);
            else if (g is Text text) DrawText(text);
        }
        DrawBareJoysticks(ui);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // a joystick authored without images still shows where it is held
    private static void DrawBareJoysticks(UiSystem ui)
    {
        IReadOnlyList<FloatingJoystick> sticks = ui.Joysticks;
        for (int i = 0; i < sticks.Count; i++)
        {
            FloatingJoystick j = sticks[i];
            if (j.IsDestroyed || (j.Background && j.Background!.GetComponent<Graphic>() is not null)) continue;
            if (!j.TryGetScreenVisual(out Vector2 centre, out Vector2 handle, out float reach)) continue;
            Raylib.DrawCircleV(centre, reach, new Color(255, 255, 255, 60));
            Raylib.DrawRing(centre, reach - 3f, reach, 0f, 360f, 48, new Color(255, 255, 255, 160));
            Raylib.DrawCircleV(handle, reach * 0.4f, new Color(255, 255, 255, 200));
        }
    }

    private static void DrawImage(PImage image)
    {
        Color color = image.DrawColor.ToRaylib();
        if (color.A == 0) return;
        RectTransform rt = image.RectTransform;
        image.GetDrawRect(out PRect r, out _);
        if (r.Width <= 0f || r.Height <= 0f) return;
        bool radial = image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360;
        if (!radial && image.Shape == ImageShape.Rectangle)
        {
            Quad(rt.LocalToScreen(new Vector2(r.X, r.Y)), rt.LocalToScreen(new Vector2(r.X, r.YMax)),
                rt.LocalToScreen(new Vector2(r.XMax, r.YMax)), rt.LocalToScreen(new Vector2(r.XMax, r.Y)), color);
            return;
        }

        float start = radial ? image.RadialStartAngle : 0f;
        float sweep = radial ? image.FillAmount * MathF.Tau * (image.FillClockwise ? -1f : 1f) : MathF.Tau;
        if (sweep == 0f) return;
        int segments = Math.Max(1, (int)MathF.Ceiling(EllipseSegments * MathF.Abs(sweep) / MathF.Tau));
        Vector2 c = r.Center;
        Vector2 half = r.Size * 0.5f;
        Vector2 centre = rt.LocalToScreen(c);
        Vector2 prev = rt.LocalToScreen(c + Edge(image.Shape, start, half));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int s = 1; s <= segments; s++)
        {
            float a = start + sweep * s / segments;
            Vector2 next = rt.LocalToScreen(c + Edge(image.Shape, a, half));
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(prev.X, prev.Y);
            Rlgl.Vertex2f(next.X, next.Y);
            prev = next;
        }
        Rlgl.End();
    }

    // Point on the outline in direction a: on the ellipse, or where the ray leaves the rectangle.
    private static Vector2 Edge(ImageShape shape, float a, Vector2 half)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        if (shape == ImageShape.Ellipse) return d * half;
        float k = MathF.Max(MathF.Abs(d.X) / MathF.Max(half.X, 1e-4f), MathF.Abs(d.Y) / MathF.Max(half.Y, 1e-4f));
        return d / k;
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    private void DrawText(Text text)
    {
        if (text.Value.Length == 0) return;
        Color color = text.DrawColor.ToRaylib();
        if (color.A == 0) return;
        RectTransform rt = text.RectTransform;
        PRect r = rt.Rect;
        // pixels per local unit along the text's own x axis, and its on-screen angle
        Vector2 o = rt.LocalToScreen(Vector2.Zero);
        Vector2 ax = rt.LocalToScreen(Vector2.UnitX) - o;
        Vector2 ay = rt.LocalToScreen(Vector2.UnitY) - o;
        float pxPerUnit = MathF.Sqrt(MathF.Abs(ax.X * ay.Y - ax.Y * ay.X));
        if (pxPerUnit <= 1e-4f) return;
        float size = text.FontSize * pxPerUnit;
        Vector2 measured = fonts.Measure(text.Value, size) / pxPerUnit;
        var topLeft = new Vector2(r.X + (r.Width - measured.X) * text.AlignX, r.YMax - (r.Height - measured.Y) * text.AlignY);
        float angle = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        fonts.Draw(text.Value, rt.LocalToScreen(topLeft), size, angle, color);
    }
}
