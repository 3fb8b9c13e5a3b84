/*
 * Checks slider values and dragging, image fill, button tint and text alignment through the
 * widgets' public properties. Tests that need an engine build their own UiFixture, so no state
 * passes between them. Some call Layout directly where only geometry matters, while the drag test
 * runs whole frames so that input is processed.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// In the range 10 to 20, 15 normalizes to (15 - 10) / (20 - 10) = 0.5. The empty range 5 to 5
    /// must give 0 rather than divide by zero, and NaN must end at the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, -3f, 0f, 0f)]
    [InlineData(0f, 1f, 1.5f, 1f, 1f)]
    [InlineData(10f, 20f, 15f, 15f, 0.5f)]
    [InlineData(5f, 5f, 7f, 5f, 0f)]
    [InlineData(0f, 1f, float.NaN, 0f, 0f)]
    public void SliderClampsItsValueToTheRange(float min, float max, float set, float value, float normalized)
    {
        using var ui = new UiFixture();
        Slider s = ui.Element("s").GameObject.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.Value = set;
        Assert.Equal(value, s.Value, 5);
        Assert.Equal(normalized, s.NormalizedValue, 5);
    }

    [Fact]
    public void SliderReclampsWhenTheRangeShrinksAndStretchesItsFill()
    {
        using var ui = new UiFixture();
        Slider s = ui.Element("s", size: new Vector2(400f, 40f)).GameObject.AddComponent<Slider>();
        RectTransform fill = ui.Element("fill", s.Transform);
        s.FillRect = fill;
        s.MaxValue = 10f;
        s.Value = 8f;
        // Lowering the maximum must pull the stored 8 down to 4 without another write to Value.
        s.MaxValue = 4f;
        Assert.Equal(4f, s.Value);
        s.Value = 1f;
        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);

        // Element defaults to a size of 100 by 100, which would add to the anchored span. With
        // zero, the width comes from the anchors alone: 0.25 * 400 = 100.
        fill.SizeDelta = Vector2.Zero;
        ui.Ui.Layout();
        Assert.Equal(100f, fill.Rect.Width, 3);
    }

    [Fact]
    public void SceneDataMayGiveTheValueBeforeTheRange()
    {
        using var ui = new UiFixture();
        // Inside the batch the value 5 must survive although the maximum is still the default 1;
        // outside one it would be clamped to 1 at once.
        ui.Engine.Lifecycle.BeginBatch();
        Slider s = ui.Element("s").GameObject.AddComponent<Slider>();
        s.Value = 5f;
        s.MaxValue = 10f;
        ui.Engine.Lifecycle.EndBatch();
        Assert.Equal(5f, s.Value);
        Assert.Equal(0.5f, s.NormalizedValue);
    }

    [Fact]
    public void DraggingAnInteractableSliderSetsItsValueFromThePointer()
    {
        using var ui = new UiFixture();
        // Centred on the 1920 wide screen, the 400 wide slider spans x from 760 to 1160 at y 540.
        Slider s = ui.Element("s", size: new Vector2(400f, 40f), position: Vector2.Zero).GameObject.AddComponent<Slider>();
        s.GameObject.AddComponent<Image>();
        var seen = new List<float>();
        s.ValueChanged += seen.Add;
        ui.Frame(ui.Screen(760f, 540f), true);  // left end
        ui.Frame(ui.Screen(1060f, 540f), true); // 3/4 of 760..1160
        ui.Frame(ui.Screen(5000f, 540f), true); // beyond the end
        ui.Frame(held: false);
        // The press at the left end gives 0, the value the slider already has, so it raises no
        // event. Then (1060 - 760) / 400 = 0.75, and 5000 clamps to 1. The release adds nothing.
        Assert.Equal([0.75f, 1f], seen);
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom, 1 from the right or top: a quarter of 100 from the
    /// right starts at 75. The uv rect covers the same fraction, so the picture is cropped, not
    /// squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 0f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 25f, 100f, 25f)]
    public void FilledImagesDrawThePartGivenByTheFillAmount(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        RectTransform rt = ui.Element("bar", size: new Vector2(100f, 50f));
        // Puts the element's corner at the canvas origin, so the expected rectangles need no
        // offset.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        Image img = rt.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        ui.Ui.Layout();
        img.GetDrawRect(out Rect rect, out Rect uv);
        Assert.Equal(new Rect(x, y, w, h), rect);
        Assert.Equal(new Rect(x / 100f, y / 50f, w / 100f, h / 50f), uv);
    }

    [Fact]
    public void ColourIsAPlainPropertyAndTintMultipliesOnlyTheDrawnColour()
    {
        using var ui = new UiFixture();
        Image img = ui.Element("b").GameObject.AddComponent<Image>();
        Button b = img.GameObject.AddComponent<Button>();
        img.Color = new Rgba(1f, 0.5f, 0.5f, 0f);
        b.Press();
        Assert.Equal(new Rgba(1f, 0.5f, 0.5f, 0f), img.Color);
        // The image's own red is 1, so the drawn red equals the pressed tint's red.
        Assert.Equal(0.78f, img.DrawColor.R, 4);
        b.Release();
        Assert.Equal(img.Color, img.DrawColor);
    }

    /// <summary>
    /// Zero is left or top and 1 is right or bottom, so AlignY grows downwards, unlike canvas
    /// coordinates.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void TextAlignmentSplitsIntoHorizontalAndVertical(TextAnchor a, float x, float y)
    {
        var t = new Text { Alignment = a };
        Assert.Equal((x, y), (t.AlignX, t.AlignY));
    }
}
