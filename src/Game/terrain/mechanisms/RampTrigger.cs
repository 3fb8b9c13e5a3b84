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
        // a scene without a ramp rig or a truck-layer object that is not the registered truck
        // (a trailer before the truck started) has nothing to aim at
        if (!rampCamera || !truck) return;

        Transform target = truck!.Transform;
        rampCamera!.Follow = target;
        rampCamera.LookAt = target;
        rampCamera.GameObject.SetActive(true);
    }
}
