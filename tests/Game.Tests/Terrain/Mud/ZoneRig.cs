/*
 * Sets up the scene for the zone tests: a TruckRig plus two trigger boxes, one carrying a
 * DirtController and one a WheelsRotateColliderController. Build needs a current Engine, and a
 * frame must run afterwards before the truck has registered. Tests then place the truck with
 * MoveTruck and read the zones' effects from Body.Drag and RotateSpeed.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mud;

/// <summary>
/// The truck of the vehicle tests made kinematic with a box on its layer, parked outside a mud
/// zone (centred at x = 0) and a steering zone (centred at x = 20).
/// </summary>
internal sealed class ZoneRig
{
    public static readonly Vec3 Outside = new(-40f, 0f, 0f);
    public static readonly Vec3 InMud = Vec3.Zero;
    public static readonly Vec3 InSteering = new(20f, 0f, 0f);

    public TruckRig Truck = null!;
    public Rigidbody Body = null!;
    public DirtController Mud = null!;
    public WheelsRotateColliderController Steering = null!;

    public static ZoneRig Build(WheelsRotateColliderController.WheelsRotateTarget target, int truckLayer = 9)
    {
        var rig = new ZoneRig { Truck = TruckRig.Build() };
        rig.Body = rig.Truck.Body!;
        // Keeps gravity and wheel forces from carrying the truck out of the spot MoveTruck put it
        // in.
        rig.Body.IsKinematic = true;
        GameObject truck = rig.Truck.Truck.GameObject;
        truck.Layer = truckLayer;
        truck.Transform.Position = Outside;
        truck.AddComponent<BoxCollider>().Size = new Vec3(1.6f, 1f, 3f);

        // AddConfigured sets the field before the zone's creation step runs.
        rig.Mud = GameTestKit.AddConfigured<DirtController>(Zone("Mud zone", InMud), z => AuthoredFields.Set(z, "m_ofroadCarController", rig.Truck.Truck));
        rig.Steering = GameTestKit.AddConfigured<WheelsRotateColliderController>(Zone("Steering zone", InSteering), z => AuthoredFields.Set(z, "m_WheelsRotateTarget", target));
        return rig;
    }

    private static GameObject Zone(string name, Vec3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The mud box spans x from -4 to 4 and the steering box 16 to 24, so the truck can never
        // touch both at once.
        box.Size = new Vec3(8f, 4f, 8f);
        return go;
    }

    public void MoveTruck(Vec3 position) => Truck.Truck.Transform.Position = position;

    public float RotateSpeed
    {
        get => Truck.Truck.rotateSpeed;
        set => Truck.Truck.rotateSpeed = value;
    }
}
