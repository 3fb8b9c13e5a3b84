using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

/// <summary>
/// The wheel-check car: 1500 kg, equal corners, k 35 000 N/m, c 4 500 N·s/m, travel 0.30 m,
/// target 0.5, R 0.35 m, wheel 20 kg, wheelbase 2.6 m, track 1.6 m, centre of mass 0.5 m above
/// the ground at rest, tyre forces 0.3 m below it, μ 1.
/// </summary>
internal sealed class TestTruck
{
    public const float Wheelbase = 2.6f;
    public const float Track = 1.6f;
    public const float RestHeight = 0.5f;

    public readonly Rigidbody Body;
    public readonly WheelCollider[] Wheels;

    public TestTruck(Vec3 position, Quat rotation, float dropHeight = 0f)
    {
        var root = new GameObject("Truck") { Layer = 9 };
        root.Transform.SetPositionAndRotation(position + Vec3.Transform(new Vec3(0, RestHeight + dropHeight, 0), rotation), rotation);
        Body = root.AddComponent<Rigidbody>();
        Body.Mass = 1500f;
        Body.CenterOfMass = Vec3.Zero;

        var chassis = new GameObject("Chassis") { Layer = 9 };
        chassis.Transform.SetParent(root.Transform, false);
        BoxCollider box = chassis.AddComponent<BoxCollider>();
        box.Center = new Vec3(0, 0.45f, 0);
        box.Size = new Vec3(1.7f, 0.5f, 4.2f);

        Wheels = new WheelCollider[4];
        string[] names = ["FL", "FR", "RL", "RR"];
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(names[i]) { Layer = 9 };
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vec3(i % 2 == 0 ? -Track / 2 : Track / 2, 0f, i < 2 ? Wheelbase / 2 : -Wheelbase / 2);
            WheelCollider w = go.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.Mass = 20f;
            w.SuspensionDistance = 0.3f;
            w.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
            w.ForceAppPointDistance = 0.2f;
            w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
            Wheels[i] = w;
        }
    }

    public IEnumerable<WheelCollider> Front => Wheels.Take(2);

    public void Motor(float torque, float rpmLimit = 0f)
    {
        foreach (WheelCollider w in Wheels) { w.MotorTorque = torque; w.RpmLimit = rpmLimit; }
    }

    public void Brake(float torque)
    {
        foreach (WheelCollider w in Wheels) w.BrakeTorque = torque;
    }

    /// <summary>
    /// Steers the front axle like a bicycle wheel at <paramref name="degrees"/> (positive right):
    /// each front wheel aims at the one turn centre on the rear-axle line (Ackermann), the only
    /// linkage whose rolling radius is wheelbase / tan(angle). Both wheels at the same angle
    /// would disagree on the centre and scrub against each other.
    /// </summary>
    public void Steer(float degrees)
    {
        float tan = MathF.Tan(MathF.Abs(degrees) * MathF.PI / 180f);
        if (tan < 1e-6f)
        {
            foreach (WheelCollider w in Front) w.SteerAngle = 0f;
            return;
        }
        float radius = Wheelbase / tan;
        float inner = MathF.Atan2(Wheelbase, radius - Track / 2) * 180f / MathF.PI;
        float outer = MathF.Atan2(Wheelbase, radius + Track / 2) * 180f / MathF.PI;
        float sign = MathF.Sign(degrees);
        // a right turn (positive) has its centre on the right, so the right wheel is inside
        Wheels[0].SteerAngle = sign * (degrees > 0f ? outer : inner);
        Wheels[1].SteerAngle = sign * (degrees > 0f ? inner : outer);
    }

    /// <summary>Both front wheels at the same angle (a plain parallel linkage).</summary>
    public void SteerParallel(float degrees)
    {
        foreach (WheelCollider w in Front) w.SteerAngle = degrees;
    }

    public float ForwardSpeed => Vec3.Dot(Body.Velocity, Body.Transform.Forward);

    public float Yaw => MathF.Atan2(Body.Transform.Forward.X, Body.Transform.Forward.Z) * 180f / MathF.PI;

    /// <summary>Roll angle in degrees (the body's right axis out of the ground plane).</summary>
    public float Roll => MathF.Asin(Math.Clamp(Body.Transform.Right.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Rpm a wheel spins at when rolling at the given speed.</summary>
    public static float RpmFor(float speed) => speed / 0.35f * 60f / (2f * MathF.PI);
}
