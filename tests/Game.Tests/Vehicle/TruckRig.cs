/*
 * Builds the scene for vehicle tests: a player controller, a speedometer and a truck with four
 * wheels, returned together in one object's fields. Build reads Engine.Current, so the caller must
 * create an Engine first and keep it alive while using the rig. The two singletons are created
 * before the truck, and the truck's parts are put together inside a single lifecycle batch.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Vehicle;

/// <summary>The scene singletons plus a four-wheeled truck built in code, floating in the air.</summary>
internal sealed class TruckRig
{
    public const float MotorPower = 400f, SteeringAngle = 30f, BrakingTorque = 900f, MaxSpeed = 20f;

    public PlayerController Bridge = null!;
    public UISpeedometrController Speedometer = null!;
    public OffroadCarController Truck = null!;
    /// <summary>
    /// Stays null when Build is called with withBody set to false.
    /// </summary>
    public Rigidbody? Body;
    public WheelCollider[] Colliders = [];

    /// <summary>Builds the singletons and a truck; wheels with null in missing get no collider.</summary>
    public static TruckRig Build(bool withBody = true, int missingWheels = 0)
    {
        var rig = new TruckRig();
        rig.Bridge = new GameObject("Player").AddComponent<PlayerController>();
        rig.Speedometer = new GameObject("Needle").AddComponent<UISpeedometrController>();

        Lifecycle lifecycle = Engine.Current.Lifecycle;
        // The batch stays open until the wheels and tuning values are assigned; the finally block
        // closes it even if assembly throws.
        lifecycle.BeginBatch();
        try
        {
            var root = new GameObject("Truck") { Layer = 9 };
            root.Transform.Position = new Vec3(0f, 50f, 0f);
            if (withBody) rig.Body = root.AddComponent<Rigidbody>();
            var wheels = new List<Offroad_Wheel>();
            var colliders = new List<WheelCollider>();
            for (int i = 0; i < 4; i++)
            {
                var w = new Offroad_Wheel { Steering = i < 2 };
                // Colliders are left out from index 0 upwards, but the wheel entry itself is still
                // added. With missingWheels = 1, Wheels has 4 entries and Colliders has 3, so
                // Colliders[0] belongs to wheel 1.
                if (i >= missingWheels)
                {
                    var wgo = new GameObject("Wheel" + i) { Layer = 9 };
                    wgo.Transform.SetParent(root.Transform, false);
                    // Even wheels sit at x = -0.8; wheels 0 and 1, the steering pair, sit at z =
                    // +1.3.
                    wgo.Transform.LocalPosition = new Vec3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f);
                    w.wheelCollider = wgo.AddComponent<WheelCollider>();
                    colliders.Add(w.wheelCollider);
                }
                wheels.Add(w);
            }
            rig.Colliders = colliders.ToArray();
            rig.Truck = root.AddComponent<OffroadCarController>();
            rig.Truck.Wheels = wheels.ToArray();
            rig.Truck.MotorPower = MotorPower;
            rig.Truck.SteeringAngle = SteeringAngle;
            rig.Truck.BrakingTorque = BrakingTorque;
            rig.Truck.MaxSpeed = MaxSpeed;
        }
        finally
        {
            lifecycle.EndBatch();
        }
        return rig;
    }
}
