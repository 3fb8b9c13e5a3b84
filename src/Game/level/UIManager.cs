// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Level;

/// <summary>
/// The HUD: holds the panels and bars other parts open and fill, and drives the progress bar
/// from the truck's straight-line distance to the finish.
/// </summary>
public sealed class UIManager : Behaviour
{
    // Below this distance the bar stops following the truck.
    private const float FreezeDistance = 6f;

    private Slider? m_slider;
    private Slider? m_moneySlider;
    private GameObject? m_completePanel;
    private GameObject? m_gameOverPanel;
    private GameObject? m_carButtonControllerPanel;
    private GameObject? m_carControllerPanel;
    private Transform? m_spawnCarPosition;
    private Transform? m_finishPosition;
    private float m_currentDistance;
    private float m_startDistance;
    private bool m_isInitParams;

    private static UIManager? m_instance;

    public static UIManager? Instance => m_instance;

    public GameObject? MCompletePanel => m_completePanel;
    public GameObject? MGameOverPanel => m_gameOverPanel;
    public GameObject? MCarButtonControllerPanel => m_carButtonControllerPanel;
    public GameObject? MCarControllerPanel => m_carControllerPanel;
    public Slider? MMoneySlider => m_moneySlider;

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
        else Destroy(GameObject);
    }

    protected override void Update()
    {
        if (!m_isInitParams && HasTruck()) InitStartParameters();
        if (!m_isInitParams) return;
        if (m_currentDistance >= FreezeDistance)
            m_currentDistance = Vec3.Distance(m_spawnCarPosition!.Position, m_finishPosition!.Position);
        if (m_slider) m_slider!.Value = 1f - m_currentDistance / m_startDistance;
    }

    private static bool HasTruck()
    {
        PlayerController? bridge = PlayerController.Instance;
        return bridge && bridge!.MOffroadCarController;
    }

    private void InitStartParameters()
    {
        m_spawnCarPosition = PlayerController.Instance!.MOffroadCarController!.Transform;
        m_finishPosition = FinishController.Instance!.Transform;
        float d = Vec3.Distance(m_spawnCarPosition.Position, m_finishPosition.Position);
        m_currentDistance = d;
        m_startDistance = d;
        m_isInitParams = true;
    }
}
