// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using System.Numerics;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Hud;

/// <summary>
/// The speedometer's scale and number: marks with their km/h every <see cref="m_stepKmh"/> along
/// the needle's sweep (placed from the needle's own rest angle and turn rate, so they agree with
/// it), and the truck's speed in whole km/h in the middle.
/// </summary>
public sealed class SpeedometerDial : Behaviour
{
    private const float MetresPerSecondPerKmh = 1f / 3.6f;

    private UISpeedometrController? m_needle;
    private Text? m_readout;
    /// <summary>Holds the marks; authored before the needle so the needle draws over them.</summary>
    private Transform? m_scale;
    private int m_maxKmh = 100;
    private int m_stepKmh = 20;
    private float m_markRadius = 118f;
    private float m_labelRadius = 86f;
    private int m_labelSize = 30;
    private Rgba m_markColor = new(0.92f, 0.92f, 0.92f);

    private int _shown = -1;
    private bool _built;
    private static readonly string[] Numbers = Enumerable.Range(0, 400).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    protected override void Update()
    {
        if (!_built && m_needle)
        {
            _built = true;
            BuildMarks(m_needle!);
        }
        if (!m_readout) return;
        float speed = m_needle && m_needle!.MCarRigidBody is { } body && body ? body.Velocity.Length() : 0f;
        int kmh = Math.Clamp((int)MathF.Round(speed * 3.6f), 0, Numbers.Length - 1);
        if (kmh == _shown) return;
        _shown = kmh;
        m_readout!.Value = Numbers[kmh];
    }

    private void BuildMarks(UISpeedometrController needle)
    {
        float rest = needle.Transform.LocalEulerAngles.Z;
        float perKmh = needle.DegreesPerMetrePerSecond * MetresPerSecondPerKmh;
        for (int kmh = 0; kmh <= m_maxKmh; kmh += m_stepKmh)
        {
            float angle = rest - kmh * perKmh;
            // the needle points along its local up; canvas y grows upwards
            float rad = angle * MathUtil.Deg2Rad;
            var dir = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            AddMark(angle, dir * m_markRadius);
            AddLabel(kmh, dir * m_labelRadius);
        }
    }

    private void AddMark(float angle, Vector2 at)
    {
        var go = new GameObject("Mark");
        go.Transform.SetParent(m_scale ?? Transform, false);
        go.Transform.LocalEulerAngles = new Vec3(0f, 0f, angle);
        RectTransform rt = go.AddComponent<RectTransform>();
        Centre(rt, at, new Vector2(5f, 20f));
        Image image = go.AddComponent<Image>();
        image.Color = m_markColor;
        image.RaycastTarget = false;
    }

    private void AddLabel(int kmh, Vector2 at)
    {
        var go = new GameObject("MarkLabel");
        go.Transform.SetParent(m_scale ?? Transform, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        Centre(rt, at, new Vector2(70f, 36f));
        Text text = go.AddComponent<Text>();
        text.Value = Numbers[kmh];
        text.FontSize = m_labelSize;
        text.Color = m_markColor;
        text.Alignment = TextAnchor.MiddleCenter;
    }

    private static void Centre(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
    }
}
