using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A region that steers a button-driven truck: while the truck is inside, its steering is pushed
/// towards this zone's target every physics step; on leaving, it is centred once.
/// </summary>
public sealed class WheelsRotateColliderController : Behaviour
{
    private const int TruckLayer = 9;

    public enum WheelsRotateTarget
    {
        RotateWheelsToRight = 0,
        RotateWheelsToLeft = 1,
        RotateWheelsToForward = 2,
    }

    private WheelsRotateTarget m_WheelsRotateTarget = WheelsRotateTarget.RotateWheelsToRight;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer) return;
        OffroadCarController? truck = CurrentTruck();
        if (truck is null) return;
        switch (m_WheelsRotateTarget)
        {
            case WheelsRotateTarget.RotateWheelsToRight:
                truck.RotateWheelsToRight();
                break;
            case WheelsRotateTarget.RotateWheelsToLeft:
                truck.RotateWheelsToLeft();
                break;
            case WheelsRotateTarget.RotateWheelsToForward:
                truck.RotateWheelsToForward();
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer) return;
        CurrentTruck()?.RotateWheelsToForward();
    }

    // A truck-layer body can touch the zone before any truck has registered (car choice levels).
    private static OffroadCarController? CurrentTruck()
    {
        PlayerController? bridge = PlayerController.Instance;
        if (!bridge) return null;
        OffroadCarController? truck = bridge!.MOffroadCarController;
        return truck ? truck : null;
    }
}
