using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// Bridge between the drive controls and the truck now in play. Every part that needs the
/// player's truck asks here.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private OffroadCarController? m_offroadCarController;
    private FloatingJoystick? m_floatingJoystick;

    private static PlayerController? m_instance;

    public static PlayerController? Instance => m_instance;

    /// <summary>The truck in play; empty until a truck has started.</summary>
    public OffroadCarController? MOffroadCarController
    {
        get => m_offroadCarController;
        set => m_offroadCarController = value;
    }

    /// <summary>The on-screen joystick in use; empty while the button panel drives.</summary>
    public FloatingJoystick? MFloatingJoystick
    {
        get => m_floatingJoystick;
        set => m_floatingJoystick = value;
    }

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
        else Destroy(GameObject);
    }

    // Drive buttons may be pressed before any truck has started; they then do nothing.
    public void MoveForward()
    {
        if (m_offroadCarController) m_offroadCarController!.MoveForward();
    }

    public void MoveBack()
    {
        if (m_offroadCarController) m_offroadCarController!.MoveBack();
    }

    public void StopMove()
    {
        if (m_offroadCarController) m_offroadCarController!.moveSpeed = 0f;
    }

    public void HardStopMove()
    {
        if (m_offroadCarController) m_offroadCarController!.HardStopMove();
    }
}
