/*
 * Checks how a FloatingJoystick turns pointer, key and stick input into a direction. Make builds a
 * fresh fixture and joystick for a test, which then owns the fixture and disposes it. Input is set
 * first and takes effect in the next Frame call, after which the joystick's values are read.
 */
using System.Numerics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class FloatingJoystickTests
{
    // area: the left half of the screen; background radius 100
    private static (UiFixture Ui, FloatingJoystick Stick) Make()
    {
        var ui = new UiFixture();
        RectTransform area = ui.Element("Joystick");
        area.AnchorMin = Vector2.Zero;
        // With no size delta the area is exactly its anchors: x from 0 to 960 on a canvas 1920
        // wide.
        area.AnchorMax = new Vector2(0.5f, 1f);
        area.SizeDelta = Vector2.Zero;
        FloatingJoystick stick = area.GameObject.AddComponent<FloatingJoystick>();
        RectTransform bg = ui.Element("Background", area.Transform, new Vector2(200f, 200f));
        bg.GameObject.AddComponent<Image>().Shape = ImageShape.Ellipse;
        RectTransform handle = ui.Element("Handle", bg.Transform, new Vector2(80f, 80f));
        handle.GameObject.AddComponent<Image>();
        stick.Background = bg;
        stick.Handle = handle;
        ui.Frame();
        return (ui, stick);
    }

    /// <summary>
    /// Deflection is the offset divided by the radius of 100, cut to length 1. An offset of (50, 0)
    /// gives 0.5, while (300, 300) keeps its direction and becomes 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, -1f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(300f, 300f, 0.7071068f, 0.7071068f)]
    public void DeflectionIsMeasuredFromWhereThePointerWentDown(float dx, float dy, float h, float v)
    {
        (UiFixture ui, FloatingJoystick stick) = Make();
        using (ui)
        {
            Assert.False(stick.Background!.GameObject.ActiveSelf);
            ui.Frame(ui.Screen(400f, 400f), true);
            Assert.True(stick.Background.GameObject.ActiveSelf);
            // Lays out before the corners are read, so that they show the background where the
            // press put it.
            ui.Ui.Layout();
            Span<Vector2> c = stackalloc Vector2[4];
            stick.Background.GetCanvasCorners(c);
            // Corners 0 and 2 are opposite, so their mean is the centre.
            Assert.Equal(new Vector2(400f, 400f), (c[0] + c[2]) * 0.5f);

            ui.Frame(ui.Screen(400f + dx, 400f + dy), true);
            Assert.Equal(h, stick.Horizontal, 4);
            Assert.Equal(v, stick.Vertical, 4);
            // The slack of 0.001 allows for rounding when the handle is pulled back to the radius.
            Assert.True(stick.Handle!.AnchoredPosition.Length() <= 100.001f);

            ui.Frame(held: false);
            Assert.Equal(Vector2.Zero, stick.Direction);
            Assert.False(stick.Background.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void PressesOutsideTheAreaDoNotTakeTheJoystick()
    {
        (UiFixture ui, FloatingJoystick stick) = Make();
        using (ui)
        {
            ui.Frame(ui.Screen(1500f, 400f), true);
            // Still held and closer, but right of the area's edge at 960.
            ui.Frame(ui.Screen(1000f, 400f), true);
            Assert.False(stick.IsHeld);
            Assert.Equal(0f, stick.Horizontal);
            Assert.False(ui.Ui.PointerOverUi);
        }
    }

    /// <summary>
    /// Opposite keys cancel out, and two keys on different axes give a full 1 on both, without the
    /// shortening a diagonal drag gets.
    /// </summary>
    [Theory]
    [InlineData(new[] { "W" }, 0f, 1f)]
    [InlineData(new[] { "DownArrow", "A" }, -1f, -1f)]
    [InlineData(new[] { "LeftArrow", "RightArrow" }, 0f, 0f)]
    public void KeysFeedTheJoystickWhileNoPointerHoldsIt(string[] keys, float h, float v)
    {
        (UiFixture ui, FloatingJoystick stick) = Make();
        using (ui)
        {
            foreach (string k in keys) ui.Input.SetKey(k, true);
            ui.Frame();
            Assert.Equal((h, v), (stick.Horizontal, stick.Vertical));

            // The keys are still down here. A pointer that has just landed has no offset, so a
            // zero direction shows that it overrides them.
            ui.Frame(ui.Screen(400f, 400f), true);
            Assert.Equal(Vector2.Zero, stick.Direction);
        }
    }

    [Fact]
    public void StickAndKeysTogetherStayInRange()
    {
        (UiFixture ui, FloatingJoystick stick) = Make();
        using (ui)
        {
            ui.Input.SetKey("D", true);
            ui.Input.Stick = new Vector2(0.8f, -0.4f);
            ui.Frame();
            // D asks for 1 and the stick for another 0.8 to the same side, yet X stops at 1. No
            // vertical key is down, so -0.4 comes through as it is.
            Assert.Equal((1f, -0.4f), (stick.Horizontal, stick.Vertical));
        }
    }
}
