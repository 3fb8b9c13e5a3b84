using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Vehicle;

/// <summary>The on-screen tuning panel of the truck rig.</summary>
public sealed partial class SuspensionOffroadCar
{
    protected override void OnGUI()
    {
        if (!ShowGUI) return;
        // this panel's own changes decide its re-layouts; earlier GUI in the pass keeps its flag
        bool changedBefore = Gui.Changed;
        Gui.Changed = false;

        Gui.Skin.Label.Normal.TextColor = Rgba.White;
        Gui.Box(new Rect(0f, 0f, 250f, 270f));

        SuspensionWidth = Row("Suspension width", new Rect(10f, 10f, 120f, 20f), new Rect(130f, 15f, 100f, 20f), SuspensionWidth, 0.05f, 0.3f);
        FrontAxleOffset = Row("Front axle offset", new Rect(10f, 30f, 100f, 20f), new Rect(130f, 35f, 100f, 20f), FrontAxleOffset, -0.07f, 0.3f);
        RearAxlesOffset = Row("Rear axles offset", new Rect(10f, 50f, 100f, 20f), new Rect(130f, 55f, 100f, 20f), RearAxlesOffset, -0.14f, 0.3f);
        AbsorbersOffset = Row("Absorbers offset", new Rect(10f, 70f, 100f, 20f), new Rect(130f, 75f, 100f, 20f), AbsorbersOffset, 0f, 0.3f);
        if (Gui.Changed) DoSuspensionWidth();
        WheelsRadius = Row("Wheels radius", new Rect(10f, 90f, 100f, 20f), new Rect(130f, 95f, 100f, 20f), WheelsRadius, 1f, 1.5f);
        WheelsWidth = Row("Wheels width", new Rect(10f, 110f, 100f, 20f), new Rect(130f, 115f, 100f, 20f), WheelsWidth, 1f, 1.5f);
        if (Gui.Changed) DoWheelsRadiusWidth();
        CenterHeight = Row("Center height", new Rect(10f, 130f, 100f, 20f), new Rect(130f, 135f, 100f, 20f), CenterHeight, -0.1f, 0.1f);
        if (Gui.Changed) DoCenterHeight();
        SteeringWheelOffset_X = Row("Steering wheel X", new Rect(10f, 150f, 100f, 20f), new Rect(130f, 155f, 100f, 20f), SteeringWheelOffset_X, -0.1f, 0.1f);
        SteeringWheelOffset_Y = Row("Steering wheel Y", new Rect(10f, 170f, 100f, 20f), new Rect(130f, 175f, 100f, 20f), SteeringWheelOffset_Y, -0.1f, 0.1f);
        SteeringWheelOffset_Z = Row("Steering wheel Z", new Rect(10f, 190f, 130f, 20f), new Rect(130f, 195f, 100f, 20f), SteeringWheelOffset_Z, -0.1f, 0.1f);
        if (Gui.Changed) DoSteeringWheelOffset();
        SteeringSpeed = Row("Steering speed", new Rect(10f, 210f, 130f, 20f), new Rect(130f, 215f, 100f, 20f), SteeringSpeed, 70f, 200f);

        if (CarBody)
        {
            GameObject body = CarBody!;
            bool show = Gui.Toggle(new Rect(10f, 230f, 100f, 20f), body.ActiveSelf, "Show car body");
            if (show != body.ActiveSelf) body.SetActive(show);
        }
        Gui.Changed |= changedBefore;
    }

    private static float Row(string label, Rect labelRect, Rect sliderRect, float value, float min, float max)
    {
        Gui.Label(labelRect, label);
        return Gui.HorizontalSlider(sliderRect, value, min, max);
    }
}
