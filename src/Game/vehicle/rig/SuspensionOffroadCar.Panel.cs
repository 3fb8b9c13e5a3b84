using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Vehicle;

/// <summary>The on-screen tuning panel of the truck rig.</summary>
public sealed partial class SuspensionOffroadCar
{
    private const float PanelWidth = 250f, PanelMargin = 10f;

    // the panel's own layout, moved from the top-left corner (where the HUD's RESTART button sits)
    // to the top-right one
    private Vector2 _panelOrigin;

    private Rect At(float x, float y, float width, float height) => new(_panelOrigin.X + x, _panelOrigin.Y + y, width, height);

    /// <summary>Screen rectangle of the panel's box for the current screen size.</summary>
    internal Rect PanelRect
    {
        get
        {
            _panelOrigin = PanelOrigin();
            return At(0f, 0f, PanelWidth, 270f);
        }
    }

    private static Vector2 PanelOrigin()
    {
        float screenWidth = Engine.Current.GetSystem<UiSystem>()?.ScreenSize.X ?? 1280f;
        return new Vector2(MathF.Max(0f, screenWidth - PanelWidth - PanelMargin), PanelMargin);
    }

#if DEV_MARKETING
    /// <summary>Toggles the panel in builds with the debug entries.</summary>
    public const Trailhaul.Platform.Input.Key PanelKey = Trailhaul.Platform.Input.Key.F2;

    protected override void Update()
    {
        if (Trailhaul.Platform.Input.Input.GetKeyDown(PanelKey)) ShowGUI = !ShowGUI;
    }
#endif

    protected override void OnGUI()
    {
        if (!ShowGUI) return;
        _panelOrigin = PanelOrigin();
        // this panel's own changes decide its re-layouts; earlier GUI in the pass keeps its flag
        bool changedBefore = Gui.Changed;
        Gui.Changed = false;

        Gui.Skin.Label.Normal.TextColor = Rgba.White;
        Gui.Box(At(0f, 0f, 250f, 270f));

        SuspensionWidth = Row("Suspension width", At(10f, 10f, 120f, 20f), At(130f, 15f, 100f, 20f), SuspensionWidth, 0.05f, 0.3f);
        FrontAxleOffset = Row("Front axle offset", At(10f, 30f, 100f, 20f), At(130f, 35f, 100f, 20f), FrontAxleOffset, -0.07f, 0.3f);
        RearAxlesOffset = Row("Rear axles offset", At(10f, 50f, 100f, 20f), At(130f, 55f, 100f, 20f), RearAxlesOffset, -0.14f, 0.3f);
        AbsorbersOffset = Row("Absorbers offset", At(10f, 70f, 100f, 20f), At(130f, 75f, 100f, 20f), AbsorbersOffset, 0f, 0.3f);
        if (Gui.Changed) DoSuspensionWidth();
        WheelsRadius = Row("Wheels radius", At(10f, 90f, 100f, 20f), At(130f, 95f, 100f, 20f), WheelsRadius, 1f, 1.5f);
        WheelsWidth = Row("Wheels width", At(10f, 110f, 100f, 20f), At(130f, 115f, 100f, 20f), WheelsWidth, 1f, 1.5f);
        if (Gui.Changed) DoWheelsRadiusWidth();
        CenterHeight = Row("Center height", At(10f, 130f, 100f, 20f), At(130f, 135f, 100f, 20f), CenterHeight, -0.1f, 0.1f);
        if (Gui.Changed) DoCenterHeight();
        SteeringWheelOffset_X = Row("Steering wheel X", At(10f, 150f, 100f, 20f), At(130f, 155f, 100f, 20f), SteeringWheelOffset_X, -0.1f, 0.1f);
        SteeringWheelOffset_Y = Row("Steering wheel Y", At(10f, 170f, 100f, 20f), At(130f, 175f, 100f, 20f), SteeringWheelOffset_Y, -0.1f, 0.1f);
        SteeringWheelOffset_Z = Row("Steering wheel Z", At(10f, 190f, 130f, 20f), At(130f, 195f, 100f, 20f), SteeringWheelOffset_Z, -0.1f, 0.1f);
        if (Gui.Changed) DoSteeringWheelOffset();
        SteeringSpeed = Row("Steering speed", At(10f, 210f, 130f, 20f), At(130f, 215f, 100f, 20f), SteeringSpeed, 70f, 200f);

        if (CarBody)
        {
            GameObject body = CarBody!;
            bool show = Gui.Toggle(At(10f, 230f, 100f, 20f), body.ActiveSelf, "Show car body");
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
