// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Level;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// Placed in joystick levels: hides the HUD's drive buttons and puts an on-screen joystick in
/// their place, which the truck then drives from.
/// </summary>
public sealed class AddedJoystickCarController : Behaviour
{
    private Template? m_joystick;

    protected override void Start()
    {
        UIManager hud = UIManager.Instance!;
        hud.MCarButtonControllerPanel!.SetActive(false);
        GameObject clone = Instantiate(m_joystick!, hud.MCarControllerPanel!.Transform);
        PlayerController.Instance!.MFloatingJoystick = clone.GetComponent<FloatingJoystick>();
    }
}
