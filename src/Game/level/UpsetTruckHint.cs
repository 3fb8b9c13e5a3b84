// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Level;

/// <summary>
/// Shows the restart hint once the player's truck has lain on its side or roof for a while, and
/// hides it when the truck is back on its wheels or a panel covers the screen.
/// </summary>
public sealed class UpsetTruckHint : Behaviour
{
    private GameObject? m_hint;
    /// <summary>Seconds on its side or roof before the hint shows.</summary>
    private float m_seconds = 3f;
    /// <summary>The truck counts as upset once its up axis leans this far from the vertical.</summary>
    private float m_tiltDegrees = 65f;

    private float _upsetFor;

    public bool HintShown => m_hint && m_hint!.ActiveSelf;

    protected override void Start()
    {
        if (m_hint) m_hint!.SetActive(false);
    }

    protected override void Update()
    {
        PlayerController? bridge = PlayerController.Instance;
        OffroadCarController? truck = bridge ? bridge!.MOffroadCarController : null;
        bool upset = truck && Vec3.Dot(truck!.Transform.Up, VecUtil.Up) < MathF.Cos(m_tiltDegrees * MathUtil.Deg2Rad);
        _upsetFor = upset ? _upsetFor + Time.DeltaTime : 0f;
        bool panelUp = Engine.Current.GetSystem<UiSystem>()?.ModalOpen ?? false;
        bool show = _upsetFor >= m_seconds && !panelUp;
        if (m_hint && m_hint!.ActiveSelf != show) m_hint.SetActive(show);
    }
}
