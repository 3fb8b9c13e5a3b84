using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Trigger volume before a jump ramp: when the truck drives in, the ramp camera is aimed at it
/// and switched on. The camera system makes the activated rig the view; the rig is switched off
/// again elsewhere (the bag loading scene), never by leaving this volume.
/// </summary>
public sealed class RampTrigger : Behaviour
{
    private const int TruckLayer = 9;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer) return;
        CinemashineController? cameras = CinemashineController.Instance;
        VirtualCamera? rampCamera = cameras ? cameras!.MRampCarCamera : null;
        PlayerController? bridge = PlayerController.Instance;
        OffroadCarController? truck = bridge ? bridge!.MOffroadCarController : null;
        // no ramp rig in the scene, or no truck registered yet: nothing to aim at
        if (!rampCamera || !truck) return;

        Transform target = truck!.Transform;
        rampCamera!.Follow = target;
        rampCamera.LookAt = target;
        rampCamera.GameObject.SetActive(true);
    }
}
