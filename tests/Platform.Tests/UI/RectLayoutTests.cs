/*
 * Checks the geometry of the UI: canvas scale, placing a rect from anchors, pivot and offsets,
 * rotation and scale, and draw and hit order. Most tests set up elements on a UiFixture, call
 * Layout and only then read rects or corners, since these come from the last layout. Canvas
 * coordinates have Y pointing up and screen coordinates have it pointing down.
 */
using System.Numerics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio; values between blend their logarithms.
    /// For 3840 by 1080 the ratios are 2 and 1, so 0.5 gives the square root of 2, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.4142135f)]
    public void CanvasScaleBlendsWidthAndHeightOnALogScale(float w, float h, float match, float expected)
        => Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1920f, 1080f), match), 4);

    /// <summary>
    /// In the third case the top-right corner sits at (1920 - 10, 1080 - 20), and taking off the
    /// size gives (1710, 960). Where anchors lie apart, the size delta is added to their distance:
    /// 1920 - 40 = 1880.
    /// </summary>
    [Theory]
    // anchors min, anchors max, pivot, anchored position, size delta -> rect x, y, w, h in a 1920x1080 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 860f, 490f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 10f, 20f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 100f, 1710f, 960f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1880f, 1060f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, 0f, 80f, 0f, 995f, 1920f, 80f)]
    public void AnchorsPivotAndOffsetsPlaceTheRect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float hgt)
    {
        using var ui = new UiFixture();
        RectTransform rt = ui.Element("e");
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sdX, sdY);
        ui.Ui.Layout();
        Assert.Equal(new Rect(x, y, w, hgt), rt.Rect);
    }

    [Fact]
    public void ChildrenLayInsideTheirParentAndScreenYIsFlipped()
    {
        using var ui = new UiFixture(960f, 540f); // scale 0.5
        RectTransform parent = ui.Element("panel", size: new Vector2(400f, 200f));
        // With anchors and pivot at the bottom left, the anchored position is simply the panel's
        // lower-left corner in canvas units.
        parent.AnchorMin = parent.AnchorMax = Vector2.Zero;
        parent.Pivot = Vector2.Zero;
        parent.AnchoredPosition = new Vector2(100f, 100f);
        RectTransform child = ui.Element("child", parent.Transform, new Vector2(0f, 0f));
        // Makes the child fill the panel, so the corners expected below are the panel's own.
        child.Stretch();
        ui.Ui.Layout();

        Span<Vector2> c = stackalloc Vector2[4];
        child.GetScreenCorners(c);
        // canvas (100,100)-(500,300) at half scale; screen is 540 high
        Assert.Equal(new Vector2(50f, 490f), c[0]);
        // Canvas (500, 300) halves to (250, 150), and flipping gives 540 - 150 = 390.
        Assert.Equal(new Vector2(250f, 390f), c[2]);
        Assert.True(child.ContainsScreenPoint(new Vector2(60f, 480f)));
        // On screen the panel runs from y 390 to 490, so 380 is just above it.
        Assert.False(child.ContainsScreenPoint(new Vector2(60f, 380f)));
    }

    [Fact]
    public void TransformRotationAndScaleActAboutThePivotAndCarryToChildren()
    {
        using var ui = new UiFixture();
        RectTransform needle = ui.Element("needle", size: new Vector2(20f, 200f));
        needle.AnchorMin = needle.AnchorMax = Vector2.Zero;
        // Pivot at the middle of the lower edge: the needle turns about its base, which stays at
        // (500, 500).
        needle.Pivot = new Vector2(0.5f, 0f);
        needle.AnchoredPosition = new Vector2(500f, 500f);
        RectTransform tip = ui.Element("tip", needle.Transform, new Vector2(10f, 10f));
        tip.AnchorMin = tip.AnchorMax = new Vector2(0.5f, 1f);
        ui.Ui.Layout();
        Vector2 tipBefore = Centre(tip);
        Assert.Equal(new Vector2(500f, 700f), tipBefore);

        needle.Transform.EulerAngles = new Vec3(0f, 0f, -90f); // clockwise quarter turn
        // Halves the length from 200 to 100. The quarter turn points it right, so the tip ends at
        // (600, 500).
        needle.Transform.LocalScale = new Vec3(1f, 0.5f, 1f);
        ui.Ui.Layout();
        Vector2 tipAfter = Centre(tip);
        Assert.Equal(600f, tipAfter.X, 3);
        Assert.Equal(500f, tipAfter.Y, 3);
    }

    [Fact]
    public void InactiveBranchesAreNotDrawnAndLaterSiblingsDrawOnTop()
    {
        using var ui = new UiFixture();
        Image back = ui.Element("back").GameObject.AddComponent<Image>();
        Image front = ui.Element("front").GameObject.AddComponent<Image>();
        Image hidden = ui.Element("hidden", front.Transform).GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);
        ui.Ui.Layout();
        // The list runs from back to front and leaves out the inactive child.
        Assert.Equal([back, front], ui.Ui.DrawList);
        // The elements share the centre; the hidden child would be on top if it were active.
        Assert.Same(front.RectTransform, ui.Ui.HitTest(ui.Screen(960f, 540f)));
    }

    /// <summary>
    /// The mean of two opposite corners, which is the centre even of a rotated rect. Reads the last
    /// layout, so call Layout first.
    /// </summary>
    private static Vector2 Centre(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }
}
