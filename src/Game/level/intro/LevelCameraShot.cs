// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Level;

/// <summary>
/// Puts one of the main scene's special rigs (car choice or ramp) where a level wants its
/// opening view: the rig stands at this object, looks at the given point and is switched on.
/// The rigs live in the main scene, so a level that opens on one sets it up here; the level's
/// own parts switch it off again (the car choice, the bag loading scene).
/// </summary>
public sealed class LevelCameraShot : Behaviour
{
    public enum Rig
    {
        ChoseCar,
        Ramp,
    }

    private Rig m_rig;
    private Transform? m_lookAt;

    // Start, not Awake: the level is cloned inside the game manager's creation step, before the
    // camera switcher further down the scene has registered.
    protected override void Start()
    {
        CinemashineController? cameras = CinemashineController.Instance;
        VirtualCamera? rig = !cameras ? null : m_rig == Rig.ChoseCar ? cameras!.MChoseCarCamera : cameras!.MRampCarCamera;
        if (!rig)
        {
            Log.Warning($"{Name}: the scene has no {m_rig} camera rig; the level opens on the default view.");
            return;
        }
        rig!.Follow = null;
        rig.LookAt = m_lookAt;
        rig.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        rig.PreviousStateIsValid(false);
        rig.GameObject.SetActive(true);
    }
}
