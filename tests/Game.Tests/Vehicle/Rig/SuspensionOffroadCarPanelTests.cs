/*
 * Drives the truck rig's tuning panel through a recording GUI backend and checks what it draws and
 * which layout groups a slider runs. Each test builds a rig with PanelRig and then calls Pass,
 * which places the pointer and runs one whole GUI pass. The skin and the pressed control are
 * static GUI state that outlives a test, so the constructor starts from a fresh skin and an idle
 * pass.
 */
using System.Numerics;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;
using static Trailhaul.Game.Tests.Vehicle.Rig.RigFixtures;

namespace Trailhaul.Game.Tests.Vehicle.Rig;

/// <summary>The truck rig's on-screen tuning panel, driven by a scripted pointer.</summary>
public sealed class SuspensionOffroadCarPanelTests : IDisposable
{
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };
    private readonly RecordingGuiBackend _gui = new();

    public SuspensionOffroadCarPanelTests()
    {
        Gui.Skin = new GuiSkin();
        // an idle pass drops a control left hot by an earlier test
        Gui.BeginPass(NullGuiBackend.Instance);
        Gui.EndPass();
    }

    public void Dispose()
    {
        // The panel turns the shared skin's label text white, so a fresh skin keeps that out of
        // later tests.
        Gui.Skin = new GuiSkin();
        _engine.Dispose();
    }

    private SuspensionOffroadCar PanelRig()
    {
        SuspensionOffroadCar rig = Truck();
        rig.ShowGUI = true;
        (rig.SuspensionWidth, rig.WheelsRadius, rig.WheelsWidth) = (0.1f, 1f, 1f);
        // A short first frame lets the rig start before any GUI pass runs.
        _engine.Frame(0.001f);
        return rig;
    }

    private void Pass(Vector2 pointer, bool held)
    {
        _gui.Pointer(pointer, held);
        // Clearing before the pass leaves just this pass in the record, which the checks on text
        // counts rely on.
        _gui.ClearRecord();
        Gui.BeginPass(_gui);
        _engine.RunGui();
        Gui.EndPass();
    }

    // the panel sits in the top-right corner of the (default 1280 px wide) screen, clear of the HUD's RESTART button
    private static readonly Vector2 Origin = new(1280f - 250f - 10f, 10f);

    // a press on a slider at a fraction of its travel (the thumb is 10 px wide)
    private static Vector2 OnSlider(float top, float t) => Origin + new Vector2(130f + 5f + t * 90f, top + 10f);

    [Fact]
    public void PanelDrawsItsRowsInWhiteLabels()
    {
        SuspensionOffroadCar rig = PanelRig();
        Pass(new Vector2(-1f, -1f), false);

        string[] labels =
        [
            "Suspension width", "Front axle offset", "Rear axles offset", "Absorbers offset", "Wheels radius", "Wheels width",
            "Center height", "Steering wheel X", "Steering wheel Y", "Steering wheel Z", "Steering speed", "Show car body",
        ];
        Assert.Equal(labels, _gui.Texts.Select(t => t.Text).ToArray());
        Assert.Equal(Rgba.White, Gui.Skin.Label.Normal.TextColor);
        Assert.All(_gui.Texts.Take(11), t => Assert.Equal(Rgba.White, t.Color));
        // Labels are 20 px apart and begin 10 px down, so index 9, steering wheel Z, sits at 10 +
        // 9 * 20 = 190.
        Assert.Equal(new Rect(Origin.X + 10f, Origin.Y + 190f, 130f, 20f), _gui.Texts[9].Rect);
        Assert.Equal(new Rect(Origin.X, Origin.Y, 250f, 270f), rig.PanelRect);
        Assert.True(Gui.PointerOverGui is false);

        rig.ShowGUI = false;
        Pass(new Vector2(-1f, -1f), false);
        Assert.Empty(_gui.Texts);
        Assert.Equal(0, _gui.Fills);
    }

    [Fact]
    public void SuspensionWidthSliderReappliesEveryLaterGroupInTheSamePass()
    {
        SuspensionOffroadCar rig = PanelRig();
        OtherOffroadElements e = rig.otherElements;
        (rig.WheelsRadius, rig.CenterHeight, rig.SteeringWheelOffset_Y) = (1.25f, 0.04f, -0.06f);

        // Half travel on the slider 15 px down is x = 1020 + 130 + 5 + 45 = 1200 and y = 10 + 15 +
        // 10 = 35. The fields set above were only assigned, so the parts can show them only if
        // this pass also runs the later groups.
        Pass(OnSlider(15f, 0.5f), true);

        Assert.Equal(0.175f, rig.SuspensionWidth, 5);
        AssertNear(e.FrontLeftAxleDefPos + new Vec3(-0.175f, 0f, 0f), e.FrontLeftAxle!.Transform.LocalPosition);
        Assert.Equal(new Vec3(1.25f, 1.25f, 1f), rig.Wheels[2].Wheel!.Transform.LocalScale);
        Assert.Equal(0.5f, rig.Wheels[2].wheelCollider!.Radius, 5);
        AssertNear(e.CenterDefPos + new Vec3(0f, 0.04f, 0f), e.CenterMiddle!.Transform.LocalPosition);
        AssertNear(e.SteeringWheelDefPos + new Vec3(0f, -0.06f, 0f), e.SteeringWheel!.Transform.LocalPosition);
        // the panel does not touch the validation twins
        Assert.Equal(0f, AuthoredFields.Get<float>(rig, "_suspensionWidth"));
    }

    [Fact]
    public void LaterSliderLeavesEarlierGroupsAlone()
    {
        SuspensionOffroadCar rig = PanelRig();
        OtherOffroadElements e = rig.otherElements;
        Vec3 axle = e.FrontLeftAxle!.Transform.LocalPosition;
        Vec3 wheelScale = rig.Wheels[0].Wheel!.Transform.LocalScale;
        rig.SteeringWheelOffset_Z = 0.07f;

        // Groups run in panel order from the changed one on: centre height, then the steering
        // wheel offset, but not the axles or wheels, which come earlier.
        Pass(OnSlider(135f, 1f), true);

        Assert.Equal(0.1f, rig.CenterHeight, 5);
        AssertNear(e.CenterDefPos + new Vec3(0f, 0.1f, 0f), e.CenterMiddle!.Transform.LocalPosition);
        AssertNear(e.SteeringWheelDefPos + new Vec3(0f, 0f, 0.07f), e.SteeringWheel!.Transform.LocalPosition);
        Assert.Equal(axle, e.FrontLeftAxle.Transform.LocalPosition);
        Assert.Equal(wheelScale, rig.Wheels[0].Wheel!.Transform.LocalScale);
    }

    [Theory]
    [InlineData(215f, 0f, 70f)]
    [InlineData(215f, 1f, 200f)]
    [InlineData(55f, 0f, -0.14f)]
    public void SlidersWriteTheirFieldsBack(float top, float t, float expected)
    {
        SuspensionOffroadCar rig = PanelRig();
        Pass(OnSlider(top, t), true);
        // The row's top picks the field to read: 215 is the steering speed and any other value is
        // read as the rear axle offset, so a data row for another slider needs its own branch.
        float actual = top == 215f ? rig.SteeringSpeed : rig.RearAxlesOffset;
        Assert.Equal(expected, actual, 4);
    }

    [Fact]
    public void ToggleShowsAndHidesTheCarBody()
    {
        SuspensionOffroadCar rig = PanelRig();
        Vector2 toggle = Origin + new Vector2(15f, 240f);

        // A click takes two passes, a press and a release over the same spot. The body starts
        // visible, so the first click hides it.
        Pass(toggle, true);
        Pass(toggle, false);
        Assert.False(rig.CarBody!.ActiveSelf);

        Pass(toggle, true);
        Pass(toggle, false);
        Assert.True(rig.CarBody.ActiveSelf);
    }

    [Fact]
    public void ToggleIsNotDrawnWithoutACarBody()
    {
        SuspensionOffroadCar rig = PanelRig();
        // Without a body the 11 slider labels remain and just the twelfth, the toggle's, goes
        // away.
        rig.CarBody = null;

        Pass(new Vector2(15f, 240f), true);

        Assert.DoesNotContain(_gui.Texts, t => t.Text == "Show car body");
        Assert.Equal(11, _gui.Texts.Count);
    }
}
