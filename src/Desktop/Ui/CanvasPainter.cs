/*
 * Paints the user interface with raylib each frame. Draw walks the laid-out list in order: images
 * go through DrawImage and then DecorateControl, texts through Shown and DrawText. Key badges are
 * only queued during that walk and drawn after it, followed by joysticks that have no image of
 * their own. Geometry is computed in a widget's local space, where y points up, and converted with
 * LocalToScreen. Badge and text caches hold as long as the ActionMap version they were built from.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Input;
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

    /// <summary>
    /// An entry counts only while the source string, binding version and device all match; Badge
    /// empties the table when the bindings change.
    /// </summary>
    private readonly Dictionary<Text, (string Source, int Version, bool Pad, string Shown)> _expanded = [];
    private readonly Dictionary<(string Action, bool Pad), string> _badges = [];
    /// <summary>
    /// Refilled on each Draw.
    /// </summary>
    private readonly List<(RectTransform Rect, string Glyph)> _badgeQueue = new(32);
    /// <summary>
    /// Differs from the map's version at first, so the first Badge call fills the tables.
    /// </summary>
    private int _badgeVersion = -1;
    private InputState? _input;
    private bool _nativesCalled;

    /// <summary>The input whose bindings the HUD names (badges on buttons, "{@Action}" in texts).</summary>
    public void Draw(UiSystem ui, InputState? input = null)
    {
        IReadOnlyList<Graphic> list = ui.DrawList;
        if (list.Count == 0) return;
        _input = input;
        _badgeQueue.Clear();
        Rlgl.DisableBackfaceCulling();
        if (!_nativesCalled) CallNativesOnce();
        for (int i = 0; i < list.Count; i++)
        {
            Graphic g = list[i];
            // A graphic may have been destroyed since the list was laid out.
            if (g.IsDestroyed) continue;
            if (g is PImage image)
            {
                DrawImage(image);
                DecorateControl(image);
            }
            else if (g is Text text) DrawText(text);
        }
        // Waits until the whole list is painted, so no later widget covers a badge.
        DrawBadges();
        DrawBareJoysticks(ui);
        // Raylib collects vertices and applies the culling state when the batch is sent, so the
        // batch has to be flushed before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // the first call of a native entry point sets up its stub (allocates), so the shapes drawn only
    // when something happens in play (a control held, a bare joystick) are drawn once invisibly now
    private void CallNativesOnce()
    {
        _nativesCalled = true;
        var none = new Color(0, 0, 0, 0);
        Raylib.DrawCircleV(Vector2.Zero, 0f, none);
        Raylib.DrawRing(Vector2.Zero, 0f, 0f, 0f, 0f, 3, none);
        Raylib.DrawRectangleRec(default, none);
        Raylib.DrawRectangleLinesEx(default, 0f, none);
        Raylib.DrawRectangleRounded(default, 0f, 1, none);
        Raylib.DrawRectangleRoundedLinesEx(default, 0f, 1, 0f, none);
    }

    // a joystick authored without images still shows where it is held
    private static void DrawBareJoysticks(UiSystem ui)
    {
        IReadOnlyList<FloatingJoystick> sticks = ui.Joysticks;
        for (int i = 0; i < sticks.Count; i++)
        {
            FloatingJoystick j = sticks[i];
            // A background with a graphic was already painted from the draw list.
            if (j.IsDestroyed || (j.Background && j.Background!.GetComponent<Graphic>() is not null)) continue;
            if (!j.TryGetScreenVisual(out Vector2 centre, out Vector2 handle, out float reach)) continue;
            Raylib.DrawCircleV(centre, reach, new Color(255, 255, 255, 60));
            // With a reach of 100 pixels the ring covers 97 to 100 and the knob has a radius of
            // 40.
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
        // Also keeps Vertex from dividing by a zero width or height.
        if (r.Width <= 0f || r.Height <= 0f) return;
        // Zero means no texture; the drawing code then binds raylib's default one, which leaves
        // the plain colour.
        uint texture = image.Texture is { } t && Textures is { } resolve ? resolve(t) : 0u;
        bool radial = image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360;
        // A horizontal fill has no branch of its own: it is drawn as the rectangle and texture
        // area that GetDrawRect returned.
        if (!radial && image.Shape == ImageShape.Rectangle)
        {
            Quad(rt, r, uv, texture, color);
            return;
        }

        float start = radial ? image.RadialStartAngle : 0f;
        // Angles grow counterclockwise in local space, so a clockwise fill sweeps negatively.
        float sweep = radial ? image.FillAmount * MathF.Tau * (image.FillClockwise ? -1f : 1f) : MathF.Tau;
        if (sweep == 0f) return;
        // Segments follow the sweep: a full turn takes 40, a quarter fill about 10, and the
        // smallest sliver still gets one.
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
        // Unbinds the image's texture so that shapes drawn next don't pick it up.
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
        // Stretching the unit circle also bends the angle: with half = (50, 20), 45 degrees gives
        // about (35.4, 14.1), which lies at about 22 degrees.
        if (shape == ImageShape.Ellipse) return d * half;
        // k is how far d reaches towards the nearer side, as a fraction, so d / k ends on the
        // border. With half = (50, 20), angle 0 gives k = 0.02 and (50, 0); 45 degrees gives k =
        // 0.035 and (20, 20). The small floor avoids division by zero.
        float k = MathF.Max(MathF.Abs(d.X) / MathF.Max(half.X, 1e-4f), MathF.Abs(d.Y) / MathF.Max(half.Y, 1e-4f));
        return d / k;
    }

    private static void Quad(RectTransform rt, PRect r, PRect uv, uint texture, Color color)
    {
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // The corners go round the outline in turn; another order would cross the quad over
        // itself.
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
        // Each corner is converted by itself, so a rotated or scaled rectangle keeps its shape.
        Vector2 p = rt.LocalToScreen(new Vector2(x, y));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // A control the player can press shows it: darker with a light rim while held, and a badge
    // with the key or pad button bound to its action.
    private void DecorateControl(PImage image)
    {
        KeyBinding? binding = image.GetComponent<KeyBinding>();
        Button? button = image.GetComponent<Button>();
        if (binding is null && button is null) return;
        // Painted right after the control's own image, so a label later in the list stays readable
        // on top of the shade.
        if (Held(image, binding, button)) DrawPressed(image);
        if (binding is null || _input is null || binding.FirstAction is not { } action) return;
        string glyph = Badge(action, _input.LastUsedGamepad);
        // An action with nothing bound gives an empty glyph and gets no badge.
        if (glyph.Length > 0) _badgeQueue.Add((image.RectTransform, glyph));
    }

    /// <summary>
    /// A control counts as held if any one of its key binding, button or hold button says so.
    /// </summary>
    private static bool Held(PImage image, KeyBinding? binding, Button? button)
    {
        if (binding is not null && binding.IsHeld) return true;
        if (button is not null && button.IsPressed) return true;
        Trailhaul.Game.Level.UIHoldButton? hold = image.GetComponent<Trailhaul.Game.Level.UIHoldButton>();
        return hold is not null && hold.IsHeld;
    }

    private static void DrawPressed(PImage image)
    {
        image.GetDrawRect(out PRect r, out _);
        RectTransform rt = image.RectTransform;
        Vector2 a = rt.LocalToScreen(new Vector2(r.X, r.Y)), b = rt.LocalToScreen(new Vector2(r.XMax, r.YMax));
        // Min and Abs give a positive rectangle whichever way the axes run, as local y goes up and
        // screen y goes down.
        var screen = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        var shade = new Color(0, 0, 0, 90);
        var rim = new Color(255, 255, 255, 235);
        // Four percent of the height but at least 2 pixels: 100 high gives 4, and anything under
        // 50 gives 2.
        float thick = MathF.Max(2f, screen.Height * 0.04f);
        if (image.Shape == ImageShape.Ellipse)
        {
            Vector2 c = new(screen.X + screen.Width / 2f, screen.Y + screen.Height / 2f);
            float radius = MathF.Min(screen.Width, screen.Height) / 2f;
            Raylib.DrawCircleV(c, radius, shade);
            Raylib.DrawRing(c, radius - thick, radius, 0f, 360f, 48, rim);
        }
        else
        {
            Raylib.DrawRectangleRec(screen, shade);
            Raylib.DrawRectangleLinesEx(screen, thick, rim);
        }
    }

    private string Badge(string action, bool pad)
    {
        // Needs _input to be set, which DecorateControl checks before calling.
        ActionMap map = _input!.Actions;
        if (map.Version != _badgeVersion)
        {
            _badges.Clear();
            // Expanded texts contain binding names too, so they go stale together with the badges.
            _expanded.Clear();
            _badgeVersion = map.Version;
            // every action's badge now, so a control first shown in play (a panel a cut-scene hid) allocates nothing
            IReadOnlyList<string> names = map.Names;
            for (int i = 0; i < names.Count; i++)
            {
                _badges[(names[i], false)] = ControlNames.First(map, names[i], false);
                string onPad = ControlNames.First(map, names[i], true);
                // With no pad button bound, the pad badge falls back to the keyboard name.
                _badges[(names[i], true)] = onPad.Length == 0 ? _badges[(names[i], false)] : onPad;
            }
        }
        // Actions outside map.Names miss here and are looked up once, with the same fallback; an
        // empty result is cached as well.
        if (_badges.TryGetValue((action, pad), out string? glyph)) return glyph;
        glyph = ControlNames.First(map, action, pad);
        if (glyph.Length == 0 && pad) glyph = ControlNames.First(map, action, false);
        _badges[(action, pad)] = glyph;
        return glyph;
    }

    // The badge sits on the control's top-left corner, in letters at least 14 px tall at 720 lines.
    private void DrawBadges()
    {
        for (int i = 0; i < _badgeQueue.Count; i++)
        {
            (RectTransform rt, string glyph) = _badgeQueue[i];
            PRect r = rt.Rect;
            Vector2 corner = rt.LocalToScreen(new Vector2(r.X, r.YMax));
            Vector2 other = rt.LocalToScreen(new Vector2(r.XMax, r.Y));
            float top = MathF.Min(corner.Y, other.Y), left = MathF.Min(corner.X, other.X);
            // Scales with the window: 21 at 720 lines, 31.5 at 1080, and never under 20, which
            // takes over below about 686 lines.
            float size = MathF.Max(20f, Raylib.GetScreenHeight() / 720f * 21f);
            Vector2 m = fonts.Measure(glyph, size, "Bold");
            float pad = size * 0.3f;
            // Starts half a pad outside the corner. The text is then drawn one pad in from the
            // left and half a pad from the top, which centres it in the box.
            var box = new Rectangle(left - pad * 0.5f, top - pad * 0.5f, m.X + pad * 2f, m.Y + pad);
            Raylib.DrawRectangleRounded(box, 0.35f, 6, new Color(15, 17, 22, 235));
            Raylib.DrawRectangleRoundedLinesEx(box, 0.35f, 6, 1.5f, new Color(255, 255, 255, 200));
            fonts.Draw(glyph, new Vector2(box.X + pad, box.Y + pad * 0.5f), size, 0f, new Color(255, 255, 255, 255), "Bold");
        }
    }

    private string Shown(Text text)
    {
        string value = text.Value;
        if (_input is null || !ControlText.HasTokens(value)) return value;
        ActionMap map = _input.Actions;
        bool pad = _input.LastUsedGamepad;
        // Compares the string by identity, which is cheap each frame; an equal but new string is
        // merely expanded again.
        if (_expanded.TryGetValue(text, out var c) && ReferenceEquals(c.Source, value) && c.Version == map.Version && c.Pad == pad) return c.Shown;
        string shown = ControlText.Expand(value, map, pad);
        _expanded[text] = (value, map.Version, pad, shown);
        return shown;
    }

    private void DrawText(Text text)
    {
        string value = Shown(text);
        if (value.Length == 0) return;
        Color color = text.DrawColor.ToRaylib();
        if (color.A == 0) return;
        RectTransform rt = text.RectTransform;
        PRect r = rt.Rect;
        // pixels per local unit along the text's own x axis, and its on-screen angle
        Vector2 o = rt.LocalToScreen(Vector2.Zero);
        Vector2 ax = rt.LocalToScreen(Vector2.UnitX) - o;
        Vector2 ay = rt.LocalToScreen(Vector2.UnitY) - o;
        // The root of the screen area covered by one local unit square: a uniform scale of 2 gives
        // 2, and 2 by 8 gives 4.
        float pxPerUnit = MathF.Sqrt(MathF.Abs(ax.X * ay.Y - ax.Y * ay.X));
        // A text scaled down to nothing is skipped before the division below.
        if (pxPerUnit <= 1e-4f) return;
        float size = text.FontSize * pxPerUnit;
        // Measured at its pixel size, then turned back into local units to be aligned within the
        // local rectangle.
        Vector2 measured = fonts.Measure(value, size, text.FontName) / pxPerUnit;
        // Alignment shares out the free space: a text 80 wide in a rectangle 200 wide starts at 0,
        // 60 or 120 for AlignX 0, 0.5 or 1. AlignY = 0 is the top, since local y points up.
        var topLeft = new Vector2(r.X + (r.Width - measured.X) * text.AlignX, r.YMax - (r.Height - measured.Y) * text.AlignY);
        // The direction of the local x axis on screen, in degrees, lets the text turn with its
        // widget.
        float angle = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        fonts.Draw(value, rt.LocalToScreen(topLeft), size, angle, color, text.FontName);
    }
}
