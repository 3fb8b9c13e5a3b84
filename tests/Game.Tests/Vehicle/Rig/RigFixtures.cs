/*
 * Builds complete truck and trailer rigs in code, so that a test can take one and break or move a
 * single part. Truck and Trailer create a posed root with NewRoot, hang the parts on it with Part
 * and Collider, and add the suspension component last, all inside one lifecycle batch. They read
 * Engine.Current, so the caller must have created an Engine first. The remaining helpers drive a
 * finished rig or compare poses within a tolerance.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Vehicle.Rig;

/// <summary>Rigs built in code on a truck root at an odd pose (so world and local spaces differ).</summary>
internal static class RigFixtures
{
    /// <summary>
    /// A part at local zero ends up at world (3, 1, -2), so code that mixes up the two spaces
    /// misses by far more than the 1e-4 that AssertNear allows.
    /// </summary>
    public static readonly Vec3 RootPosition = new(3f, 1f, -2f);
    public static readonly Quat RootRotation = QuatUtil.Euler(0f, 30f, 0f);

    /// <summary>
    /// The local position is given in the parent's space and set after parenting. Passing false to
    /// SetParent keeps the part's local pose, so the part turns with the root and does not hold its
    /// old world pose. Names need not be unique: Truck gives the same names to the parts of each
    /// wheel.
    /// </summary>
    public static GameObject Part(string name, GameObject parent, Vec3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    public static GameObject NewRoot(string name)
    {
        var root = new GameObject(name);
        root.Transform.SetPositionAndRotation(RootPosition, RootRotation);
        return root;
    }

    /// <summary>
    /// The collider sits on a child object of its own, so moving that object moves the wheel mount
    /// without touching the root.
    /// </summary>
    public static WheelCollider Collider(GameObject root, Vec3 local)
        => Part("Collider", root, local).AddComponent<WheelCollider>();

    /// <summary>Makes the collider report this rpm (as if the physics had spun it up).</summary>
    public static void SetRpm(WheelCollider collider, float rpm)
        => collider.SetSpin(rpm * 2f * MathF.PI / 60f);

    /// <summary>Runs the behaviour's editor validation, as the authoring command does.</summary>
    public static void Validate(Behaviour b)
        => EngineCallbacks.Validate(b);

    /// <summary>
    /// The limit is inclusive. A NaN in either vector makes the comparison false, so a broken pose
    /// fails here and does not slip through.
    /// </summary>
    public static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the rotations and not their components, so the tolerance is in
    /// degrees whatever the axis.
    /// </summary>
    public static void AssertNear(Quat expected, Quat actual, float degrees = 0.01f)
        => Assert.True(QuatUtil.Angle(expected, actual) <= degrees, $"rotations differ by {QuatUtil.Angle(expected, actual)} degrees");

    /// <summary>
    /// The expected direction runs from one position to the other in world space. The two objects
    /// must be apart, because a zero-length difference has no direction to compare with.
    /// </summary>
    public static void AssertFaces(GameObject obj, GameObject target)
        => AssertNear(Vec3.Normalize(target.Transform.Position - obj.Transform.Position), obj.Transform.Forward);

    /// <summary>A truck rig with every part set; six wheels adds the second rear pair and its shaft.</summary>
    public static SuspensionOffroadCar Truck(int wheelCount = 4)
    {
        Lifecycle lifecycle = Engine.Current.Lifecycle;
        // The component is added before its Wheels and otherElements are assigned, so the whole
        // build stays within one batch. Moving the assignments past EndBatch would expose a
        // half-filled rig to the lifecycle.
        lifecycle.BeginBatch();
        try
        {
            GameObject root = NewRoot("Truck");
            var wheels = new OffroadWheel[wheelCount];
            for (int i = 0; i < wheelCount; i++)
            {
                // Even indexes are left (-1) and odd ones right (+1), and i / 2 is the axle. Wheel
                // 0 gets x -0.9 and z 1.5; wheel 5 gets x 0.9 and z -2.6. Wheels from index 6 on
                // would land on the third axle again, so use four or six.
                float side = i % 2 == 0 ? -1f : 1f;
                float z = (i / 2) switch { 0 => 1.5f, 1 => -1.5f, _ => -2.6f };
                wheels[i] = new OffroadWheel
                {
                    wheelCollider = Collider(root, new Vec3(side * 0.9f, 0.3f, z)),
                    SteeringJoint1 = Part("Joint1", root, new Vec3(side * 0.9f, 0f, z)),
                    SteeringJoint2 = Part("Joint2", root, new Vec3(side * 0.88f, 0f, z)),
                    Wheel = Part("WheelModel", root, new Vec3(side * 0.9f, 0f, z)),
                    Arm1 = Part("Arm1", root, new Vec3(side * 0.2f, 0.2f, z)),
                    Arm2 = Part("Arm2", root, new Vec3(side * 0.8f, 0.1f, z)),
                    AbsorberUp = Part("AbsorberUp", root, new Vec3(side * 0.7f, 0.8f, z)),
                    AbsorberDown = Part("AbsorberDown", root, new Vec3(side * 0.85f, 0.2f, z)),
                    Knuckle = i < 2 ? Part("Knuckle", root, new Vec3(side * 0.85f, 0f, z)) : null,
                };
                // The spring hangs on the upper absorber mount at local zero, so it can only be
                // made once AbsorberUp exists. It then moves and turns with that mount.
                wheels[i].Spring = Part("Spring", wheels[i].AbsorberUp!, Vec3.Zero);
                // The rest positions are read back from the placed parts, so they match this
                // layout exactly, for example (-0.7, 0.8, 1.5) for wheel 0. Change the part
                // positions above and these follow.
                wheels[i].AbsorberUpDefPos = wheels[i].AbsorberUp!.Transform.LocalPosition;
                wheels[i].WheelColliderDefPos = wheels[i].wheelCollider!.Transform.LocalPosition;
            }

            var e = new OtherOffroadElements
            {
                FrontCardan1 = Part("FrontCardan1", root, new Vec3(0f, 0.1f, 0.2f)),
                FrontCardan2 = Part("FrontCardan2", root, new Vec3(0f, 0.12f, 0.5f)),
                FrontCardan3 = Part("FrontCardan3", root, new Vec3(0f, 0.08f, 1.0f)),
                FrontCardan4 = Part("FrontCardan4", root, new Vec3(0f, 0.05f, 1.3f)),
                RearCardan1 = Part("RearCardan1", root, new Vec3(0f, 0.1f, -0.2f)),
                RearCardan2 = Part("RearCardan2", root, new Vec3(0f, 0.12f, -0.5f)),
                RearCardan3 = Part("RearCardan3", root, new Vec3(0f, 0.08f, -1.0f)),
                RearCardan4 = Part("RearCardan4", root, new Vec3(0f, 0.05f, -1.3f)),
                SteeringWheel = Part("SteeringWheel", root, new Vec3(-0.4f, 1.2f, 0.6f)),
                SteeringShaft1 = Part("SteeringShaft1", root, new Vec3(-0.4f, 0.7f, 1.2f)),
                SteeringShaft2 = Part("SteeringShaft2", root, new Vec3(-0.4f, 0.5f, 1.4f)),
                SteeringRod = Part("SteeringRod", root, new Vec3(0f, 0.2f, 1.6f)),
                TieRod1 = Part("TieRod1", root, new Vec3(-0.8f, 0.1f, 1.7f)),
                TieRod2 = Part("TieRod2", root, new Vec3(-0.05f, 0.12f, 1.65f)),
                TieRod3 = Part("TieRod3", root, new Vec3(0.05f, 0.12f, 1.65f)),
                TieRod4 = Part("TieRod4", root, new Vec3(0.8f, 0.1f, 1.7f)),
                CenterLeft = Part("CenterLeft", root, new Vec3(-0.3f, 0.3f, 0f)),
                CenterRight = Part("CenterRight", root, new Vec3(0.3f, 0.3f, 0f)),
                CenterMiddle = Part("CenterMiddle", root, new Vec3(0f, 0.3f, 0f)),
                Steering = Part("Steering", root, new Vec3(0f, 0.2f, 1.6f)),
            };
            // Each axle is a chain, left to middle to right, so every part needs its parent built
            // first, and moving the left part carries the other two. Their offsets add up: the
            // front right part lies at (0, 0, 1.7) in root space, from (-0.2, 0, 1.5), (0, 0, 0.2)
            // and (0.2, 0, 0).
            e.FrontLeftAxle = Part("FrontLeftAxle", root, new Vec3(-0.2f, 0f, 1.5f));
            e.FrontMiddleAxle = Part("FrontMiddleAxle", e.FrontLeftAxle, new Vec3(0f, 0f, 0.2f));
            e.FrontRightAxle = Part("FrontRightAxle", e.FrontMiddleAxle, new Vec3(0.2f, 0f, 0f));
            e.RearLeftAxle = Part("RearLeftAxle", root, new Vec3(-0.2f, 0f, -1.5f));
            e.RearMiddleAxle = Part("RearMiddleAxle", e.RearLeftAxle, new Vec3(0f, 0f, 0.2f));
            e.RearRightAxle = Part("RearRightAxle", e.RearMiddleAxle, new Vec3(0.2f, 0f, 0f));
            // The second rear axle is built for four wheels too; only its cardan shaft parts
            // depend on the wheel count and stay null below six.
            e.RearRearLeftAxle = Part("RearRearLeftAxle", root, new Vec3(-0.2f, 0f, -2.6f));
            e.RearRearMiddleAxle = Part("RearRearMiddleAxle", e.RearRearLeftAxle, new Vec3(0f, 0f, 0.2f));
            e.RearRearRightAxle = Part("RearRearRightAxle", e.RearRearMiddleAxle, new Vec3(0.2f, 0f, 0f));
            if (wheelCount >= 6)
            {
                e.RearRearCardan1 = Part("RearRearCardan1", root, new Vec3(0f, 0.1f, -1.6f));
                e.RearRearCardan2 = Part("RearRearCardan2", root, new Vec3(0f, 0.12f, -1.8f));
                e.RearRearCardan3 = Part("RearRearCardan3", root, new Vec3(0f, 0.08f, -2.2f));
                e.RearRearCardan4 = Part("RearRearCardan4", root, new Vec3(0f, 0.05f, -2.4f));
            }
            (e.FrontLeftAxleDefPos, e.FrontMiddleAxleDefPos) = (new Vec3(0f, 0f, 1.5f), Vec3.Zero);
            (e.RearLeftAxleDefPos, e.RearMiddleAxleDefPos) = (new Vec3(0f, 0f, -1.5f), Vec3.Zero);
            (e.RearRearLeftAxleDefPos, e.RearRearMiddleAxleDefPos) = (new Vec3(0f, 0f, -2.6f), Vec3.Zero);
            // Taken from the parts just placed, all direct children of the root, so these rest
            // positions are in root space.
            e.SteeringDefPos = e.Steering.Transform.LocalPosition;
            e.CenterDefPos = e.CenterMiddle.Transform.LocalPosition;
            e.SteeringWheelDefPos = e.SteeringWheel.Transform.LocalPosition;

            SuspensionOffroadCar rig = root.AddComponent<SuspensionOffroadCar>();
            rig.Wheels = wheels;
            rig.otherElements = e;
            rig.CarBody = Part("Body", root, new Vec3(0f, 1f, 0f));
            // A multiplier of 1 leaves steering angles unscaled, and a speed of 100 lies inside
            // the 70..200 range that validation enforces, so validating a rig from here does not
            // log a warning about it.
            rig.SteeringAngleMultiplier = 1f;
            rig.SteeringSpeed = 100f;
            return rig;
        }
        finally
        {
            // In a finally block so that the batch is closed even when building a part throws;
            // otherwise the engine's lifecycle would be left with an open batch.
            lifecycle.EndBatch();
        }
    }

    /// <summary>A trailer rig with wheelCount wheels (two on the axle, the rest extra).</summary>
    public static SuspensionOffroadTrail Trailer(int wheelCount = 2)
    {
        Lifecycle lifecycle = Engine.Current.Lifecycle;
        // As in Truck, the batch spans the time between adding the component and filling in its
        // fields.
        lifecycle.BeginBatch();
        try
        {
            GameObject root = NewRoot("Trailer");
            var wheels = new OffroadWheelTrailer[wheelCount];
            for (int i = 0; i < wheelCount; i++)
            {
                float side = i % 2 == 0 ? -1f : 1f;
                // Axles follow each other at 0.8 spacing: wheels 0 and 1 get z -1, wheels 2 and 3
                // get z -1.8.
                float z = -1f - 0.8f * (i / 2);
                wheels[i] = new OffroadWheelTrailer
                {
                    wheelCollider = Collider(root, new Vec3(side * 0.8f, 0.3f, z)),
                    SteeringJoint1 = Part("Hub", root, new Vec3(side * 0.8f, 0f, z)),
                    Wheel = Part("WheelModel", root, new Vec3(side * 0.8f, 0f, z)),
                    AbsorberUp = Part("AbsorberUp", root, new Vec3(side * 0.6f, 0.7f, z)),
                    AbsorberDown = Part("AbsorberDown", root, new Vec3(side * 0.7f, 0.15f, z)),
                };
                wheels[i].Spring = Part("Spring", wheels[i].AbsorberUp!, Vec3.Zero);
                // Unlike in Truck, the rest positions differ from where the parts were placed, 0.2
                // further out on each side: the left absorber stands at x -0.6 but rests at -0.8,
                // and the left collider at -0.8 but rests at -1. Don't assume that a fresh trailer
                // is already laid out.
                wheels[i].AbsorberUpDefPos = new Vec3(side * 0.8f, 0.7f, z);
                wheels[i].WheelColliderDefPos = new Vec3(side * 1f, 0.3f, z);
            }
            var e = new OtherOffroadElementsTrailer
            {
                CenterLeft = Part("CenterLeft", root, new Vec3(-0.3f, 0.3f, 0f)),
                CenterRight = Part("CenterRight", root, new Vec3(0.3f, 0.3f, 0f)),
                CenterMiddle = Part("CenterMiddle", root, new Vec3(0f, 0.3f, 0f)),
                RearLeftAxle = Part("RearLeftAxle", root, new Vec3(-0.2f, 0f, -1f)),
                RearLeftAxleDefPos = new Vec3(0f, 0f, -1f),
                RearMiddleAxleDefPos = Vec3.Zero,
                CenterDefPos = new Vec3(0f, 0.3f, 0f),
            };
            // Built after the initializer because each of these parts needs the one before it as
            // its parent.
            e.RearMiddleAxle = Part("RearMiddleAxle", e.RearLeftAxle, new Vec3(0f, 0f, 0.2f));
            e.RearRightAxle = Part("RearRightAxle", e.RearMiddleAxle, new Vec3(0.2f, 0f, 0f));

            SuspensionOffroadTrail rig = root.AddComponent<SuspensionOffroadTrail>();
            rig.Wheels = wheels;
            rig.otherElements = e;
            return rig;
        }
        finally
        {
            lifecycle.EndBatch();
        }
    }
}
