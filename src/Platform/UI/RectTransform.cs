using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Places a widget inside its parent's rectangle: anchors (fractions of the parent rectangle),
/// pivot (fraction of its own), the pivot's offset from the anchors and the size beyond the
/// anchors' span. Canvas units have y up. Rotation and scale come from the object's Transform
/// and act about the pivot; the Transform's local x/y add to the anchored position, so widgets
/// move, turn, scale and tween like any object.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle placed at the anchors, as a fraction of its size.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors, in canvas units.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond the anchors' span, in canvas units (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle in its own layout space (before rotation and scale), from the last layout.</summary>
    public Rect Rect { get; private set; }

    /// <summary>Own layout space to canvas units, from the last layout.</summary>
    public Matrix3x2 LocalToCanvas { get; private set; } = Matrix3x2.Identity;

    /// <summary>The canvas this element was last laid out under.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Sets both anchors to the parent's full rectangle with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Lays this element out in its parent's rectangle and canvas transform.</summary>
    internal void Layout(Rect parent, Matrix3x2 parentToCanvas)
    {
        Vector2 aMin = parent.Min + AnchorMin * parent.Size;
        Vector2 aMax = parent.Min + AnchorMax * parent.Size;
        Vector2 size = aMax - aMin + SizeDelta;
        Transform t = Transform;
        Vec3 lp = t.LocalPosition;
        Vector2 pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition + new Vector2(lp.X, lp.Y);
        Rect = new Rect(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);

        // rotation and scale about the pivot, projected onto the canvas plane
        Quat q = t.LocalRotation;
        Vec3 s = t.LocalScale;
        Vec3 ax = Vec3.Transform(Vec3.UnitX, q) * s.X;
        Vec3 ay = Vec3.Transform(Vec3.UnitY, q) * s.Y;
        var rs = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, 0f, 0f);
        Matrix3x2 local = Matrix3x2.CreateTranslation(-pivotPos) * rs * Matrix3x2.CreateTranslation(pivotPos);
        LocalToCanvas = local * parentToCanvas;
    }

    internal void SetRoot(Rect rect)
    {
        Rect = rect;
        LocalToCanvas = Matrix3x2.Identity;
    }

    /// <summary>Corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        Rect r = Rect;
        Matrix3x2 m = LocalToCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Corners in screen pixels from the top-left, same order as <see cref="GetCanvasCorners"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        GetCanvasCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = CanvasToScreen(corners[i]);
    }

    /// <summary>A point of the own layout space in screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local) => CanvasToScreen(Vector2.Transform(local, LocalToCanvas));

    /// <summary>A screen point in the own layout space; false when the transform is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix3x2.Invert(LocalToCanvas, out Matrix3x2 inv)) return false;
        float scale = Canvas?.ScaleFactor ?? 1f;
        float height = Canvas?.Size.Y ?? 0f;
        var canvasPoint = new Vector2(screen.X / scale, height - screen.Y / scale);
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>Whether a screen point (pixels from the top-left) falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out Vector2 p) && Rect.Contains(p);

    private Vector2 CanvasToScreen(Vector2 c)
    {
        float scale = Canvas?.ScaleFactor ?? 1f;
        float height = Canvas?.Size.Y ?? 0f;
        return new Vector2(c.X * scale, (height - c.Y) * scale);
    }
}
