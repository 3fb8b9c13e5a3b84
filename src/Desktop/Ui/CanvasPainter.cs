using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;
using PImage = Trailhaul.Platform.UI.Image;
using PRect = Trailhaul.Platform.UI.Rect;

namespace Trailhaul.Desktop.Ui;

/// <summary>Draws the laid-out widgets of every canvas in order, above the 3D view.</summary>
internal sealed class CanvasPainter(UiFonts fonts)
{
    private const int EllipseSegments = 40;

    /// <summary>GL texture id of an image's texture (the renderer's cache); images draw untextured without it.</summary>
    public Func<Texture, uint>? Textures { get; set; }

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

    private void DrawImage(PImage image)
    {
        Color color = image.DrawColor.ToRaylib();
        if (color.A == 0) return;
        RectTransform rt = image.RectTransform;
        image.GetDrawRect(out PRect r, out PRect uv);
        if (r.Width <= 0f || r.Height <= 0f) return;
        uint texture = image.Texture is { } t && Textures is { } resolve ? resolve(t) : 0u;
        bool radial = image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360;
        if (!radial && image.Shape == ImageShape.Rectangle)
        {
            Quad(rt, r, uv, texture, color);
            return;
        }

        float start = radial ? image.RadialStartAngle : 0f;
        float sweep = radial ? image.FillAmount * MathF.Tau * (image.FillClockwise ? -1f : 1f) : MathF.Tau;
        if (sweep == 0f) return;
        int segments = Math.Max(1, (int)MathF.Ceiling(EllipseSegments * MathF.Abs(sweep) / MathF.Tau));
        Vector2 c = r.Center;
        Vector2 half = r.Size * 0.5f;
        Vector2 prev = c + Edge(image.Shape, start, half);
        // quads (one corner repeated) keep raylib's batch on the texture set before Begin
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int s = 1; s <= segments; s++)
        {
            float a = start + sweep * s / segments;
            Vector2 next = c + Edge(image.Shape, a, half);
            Vertex(rt, r, c);
            Vertex(rt, r, prev);
            Vertex(rt, r, next);
            Vertex(rt, r, next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // a local point of the image rectangle with its texture coordinate; v = 0 is the bottom row, as for meshes
    private static void Vertex(RectTransform rt, PRect r, Vector2 local)
    {
        Rlgl.TexCoord2f((local.X - r.X) / r.Width, (local.Y - r.Y) / r.Height);
        Vector2 p = rt.LocalToScreen(local);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Point on the outline in direction a: on the ellipse, or where the ray leaves the rectangle.
    private static Vector2 Edge(ImageShape shape, float a, Vector2 half)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        if (shape == ImageShape.Ellipse) return d * half;
        float k = MathF.Max(MathF.Abs(d.X) / MathF.Max(half.X, 1e-4f), MathF.Abs(d.Y) / MathF.Max(half.Y, 1e-4f));
        return d / k;
    }

    private static void Quad(RectTransform rt, PRect r, PRect uv, uint texture, Color color)
    {
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(rt, r.X, r.Y, uv.X, uv.Y);
        Corner(rt, r.X, r.YMax, uv.X, uv.YMax);
        Corner(rt, r.XMax, r.YMax, uv.XMax, uv.YMax);
        Corner(rt, r.XMax, r.Y, uv.XMax, uv.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(RectTransform rt, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Vector2 p = rt.LocalToScreen(new Vector2(x, y));
        Rlgl.Vertex2f(p.X, p.Y);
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
        Vector2 measured = fonts.Measure(text.Value, size, text.FontName) / pxPerUnit;
        var topLeft = new Vector2(r.X + (r.Width - measured.X) * text.AlignX, r.YMax - (r.Height - measured.Y) * text.AlignY);
        float angle = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        fonts.Draw(text.Value, rt.LocalToScreen(topLeft), size, angle, color, text.FontName);
    }
}
