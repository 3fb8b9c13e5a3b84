// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// Binds the scene's follow rigs to the player's truck once one exists, and holds the two
/// special rigs (car choice, ramp) that other parts switch on and off.
/// </summary>
public sealed class CinemashineController : Behaviour
{
    private List<VirtualCamera> m_cinemashineVirtualCameras = [];
    private VirtualCamera? m_choseCarCamera;
    private VirtualCamera? m_rampCarCamera;
    private bool m_setIsNotComplete = true;

    private static CinemashineController? m_instance;

    public static CinemashineController? Instance => m_instance;

    public VirtualCamera? MChoseCarCamera => m_choseCarCamera;
    public VirtualCamera? MRampCarCamera => m_rampCarCamera;
    /// <summary>The rigs that follow the truck.</summary>
    public IReadOnlyList<VirtualCamera> MCinemashineVirtualCameras => m_cinemashineVirtualCameras;

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
        else Destroy(GameObject);
    }

    // Once per scene: a truck that starts later (a second car choice) is not picked up.
    protected override void FixedUpdate()
    {
        if (!m_setIsNotComplete) return;
        PlayerController? bridge = PlayerController.Instance;
        if (!bridge || !bridge!.MOffroadCarController) return;
        Transform truck = bridge.MOffroadCarController!.Transform;
        foreach (VirtualCamera rig in m_cinemashineVirtualCameras)
        {
            rig.Follow = truck;
            rig.LookAt = truck;
        }
        m_setIsNotComplete = false;
    }
}
