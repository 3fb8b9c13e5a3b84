/*
 * Poses the truck's visible parts from its wheel colliders once per physics step. FollowStep first
 * eases the shown steering angle, then stores each wheel's collider pose and spin while aiming
 * that wheel's own parts, and last poses the shared shafts, steering gear, rods and axle beams.
 * The wheel loop must come before the shared parts, because DoCardans reads the stored spin and
 * DoAxles the stored positions. MissingPart is the gate for all this: Start and validation call
 * it, and the Do methods then use required parts without checking them.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// Makes the truck's visible running gear follow its physics wheels every physics step: absorbers,
/// arms and springs per wheel, drive shafts, steering column, tie rods, knuckles and axle beams.
/// It only reads the wheel colliders; the layout (this file's partners) places the parts from a
/// few geometry values.
/// </summary>
public sealed partial class SuspensionOffroadCar : Behaviour
{
    // SteeringShaft2 sits across the column: fixed x angle and a yaw offset
    private const float SteeringShaftPitch = 90f;
    private const float SteeringShaftYawOffset = 270f;

    // System
    /// <summary>Left/right pairs: front, rear, optionally a second rear pair.</summary>
    public OffroadWheel[] Wheels = [];
    public OtherOffroadElements otherElements = new();

    // Customization
    /// <summary>The truck body, which the tuning panel can hide.</summary>
    public GameObject? CarBody;
    /// <summary>Gear ratio from steering angle to steering column turn.</summary>
    public float SteeringAngleMultiplier;
    /// <summary>
    /// Shift of each side from rest, so wheels 0 and 1 move apart by twice this value: 0.1 widens
    /// their spacing by 0.2.
    /// </summary>
    public float SuspensionWidth;
    /// <summary>
    /// A scale factor, not a length: the collider radius is this times
    /// RigParts.WheelColliderRadiusFactor.
    /// </summary>
    public float WheelsRadius;
    public float WheelsWidth;
    public float FrontAxleOffset;
    /// <summary>
    /// Positive values move the rear axle toward negative z, the opposite direction to
    /// FrontAxleOffset.
    /// </summary>
    public float RearAxlesOffset;
    public float RearRearAxlesOffset;
    public float CenterHeight;
    public float AbsorbersOffset;
    public float SteeringWheelOffset_X;
    public float SteeringWheelOffset_Y;
    public float SteeringWheelOffset_Z;
    /// <summary>Degrees per second at which the shown steering follows the physics steering.</summary>
    public float SteeringSpeed;
    public bool ShowGUI;

    /// <summary>
    /// In degrees, starting at 0. Knuckles, steering rod and column all use this one value, which
    /// keeps them in step with each other.
    /// </summary>
    private float SmoothedSteeringAngle;

    /// <summary>Another system spins the wheels: AngularVelocity keeps its value.</summary>
    public bool EVPConnected;

    // set while editor validation lays the rig out: shafts are aligned but not spun
    private bool _inLayout;

    /// <summary>
    /// Five wheels do not count: the fifth would get the per-wheel steps but no axle beam.
    /// </summary>
    private bool HasSecondRear => Wheels.Length >= 6;

    private RenderWorld? _world;

    protected override void Start()
    {
        _world = RenderWorld.Of(Engine.Current);
        if (MissingPart() is { } missing)
        {
            Log.Error($"SuspensionOffroadCar ({GameObject.Name}): rig set-up incomplete, missing {missing}");
            // FollowStep dereferences the required parts unchecked, so an incomplete rig must not
            // reach the physics step.
            Enabled = false;
        }
    }

    // the parts are only seen: where no frame is drawn they stay put (nothing else reads them)
    protected override void FixedUpdate()
    {
        // The pattern also matches a null world, so the parts follow unless a world is known and
        // reports that it is not drawn.
        if (_world is not { Drawn: false }) FollowStep(Time.DeltaTime);
    }

    /// <summary>The per-step follow for a step of the given length (s).</summary>
    internal void FollowStep(float step)
    {
        OffroadWheel[] wheels = Wheels;
        // The step length times SteeringSpeed caps the change. At 100 degrees per second and a
        // 0.02 s step that is 2 degrees, so going from 0 to 10 takes five steps. Wheel 0 supplies
        // the target for the whole rig.
        SmoothedSteeringAngle = MathUtil.MoveTowards(SmoothedSteeringAngle, wheels[0].wheelCollider!.SteerAngle, step * SteeringSpeed);
        for (int i = 0; i < wheels.Length; i++)
        {
            OffroadWheel wheel = wheels[i];
            wheel.wheelCollider!.GetWorldPose(out wheel.WCPosition, out wheel.WCRotation);
            if (!EVPConnected) CalculateRotationSpeed(wheel);
            DoSteeringJoints(wheel);
            DoAbsorbers(wheel);
            DoArms(wheel);
            DoSprings(wheel);
            // Applies to any wheel that has a knuckle, so one assigned to a rear wheel would steer
            // as well.
            if (wheel.Knuckle) wheel.Knuckle!.Transform.LocalRotation = QuatUtil.Euler(0f, SmoothedSteeringAngle, 0f);
        }
        DoCardans();
        DoSteeringWheel();
        DoTieRods();
        DoSteering();
        DoAxles();
    }

    /// <summary>
    /// Despite its name, AngularVelocity holds the turn for one physics step: Spin receives it with
    /// no further time factor, so it must be applied once per step.
    /// </summary>
    public void CalculateRotationSpeed(OffroadWheel wheel)
        => wheel.AngularVelocity = RigParts.SpinPerStep(wheel.wheelCollider!.Rpm, Time.FixedDeltaTime);

    public void DoSteeringJoints(OffroadWheel wheel)
    {
        if (wheel.SteeringJoint2) RigParts.Spin(wheel.SteeringJoint2!, wheel.AngularVelocity);
        if (wheel.SteeringJoint1) RigParts.Spin(wheel.SteeringJoint1!, wheel.AngularVelocity);
    }

    public void DoAbsorbers(OffroadWheel wheel)
    {
        Vec3 forward = Transform.Forward;
        RigParts.Face(wheel.AbsorberUp!, wheel.AbsorberDown!, forward);
        RigParts.Face(wheel.AbsorberDown!, wheel.AbsorberUp!, forward);
    }

    public void DoArms(OffroadWheel wheel)
    {
        // Testing one arm is enough, because MissingPart rejects a wheel with only half of the
        // pair.
        if (wheel.Arm1) RigParts.Face(wheel.Arm1!, wheel.Arm2!, ParentUp(wheel.Arm1!));
        if (wheel.Arm2) RigParts.Face(wheel.Arm2!, wheel.Arm1!, ParentUp(wheel.Arm2!));
    }

    public void DoSprings(OffroadWheel wheel) => RigParts.Stretch(wheel.Spring!, wheel.AbsorberUp!, wheel.AbsorberDown!);

    public void DoCardans()
    {
        OtherOffroadElements e = otherElements;
        // Pieces 2 and 3 get no Spin call of their own. They face each other using the up
        // direction of piece 4, read before this step's spin is added below.
        Vec3 frontUp = e.FrontCardan4!.Transform.Up;
        RigParts.Face(e.FrontCardan2!, e.FrontCardan3!, frontUp);
        RigParts.Face(e.FrontCardan3!, e.FrontCardan2!, frontUp);
        Vec3 rearUp = e.RearCardan4!.Transform.Up;
        RigParts.Face(e.RearCardan2!, e.RearCardan3!, rearUp);
        RigParts.Face(e.RearCardan3!, e.RearCardan2!, rearUp);
        // The second rear shaft is optional and depends on its four pieces being set, not on the
        // wheel count.
        if (e.RearRearCardan1 && e.RearRearCardan2 && e.RearRearCardan3 && e.RearRearCardan4)
        {
            RigParts.Face(e.RearRearCardan2!, e.RearRearCardan3!, e.RearRearCardan1!.Transform.Up);
            RigParts.Face(e.RearRearCardan3!, e.RearRearCardan2!, e.RearRearCardan4!.Transform.Up);
        }
        if (_inLayout) return;

        // Wheel 0 sets the speed of all the shafts. With a value of 5, front piece 4 turns by 5
        // and front piece 1 by -5.
        float a = Wheels[0].AngularVelocity;
        RigParts.Spin(e.FrontCardan4!, a);
        RigParts.Spin(e.FrontCardan1!, -a);
        RigParts.Spin(e.RearCardan4!, a);
        RigParts.Spin(e.RearCardan1!, -a);
        // both ends of the second rear shaft turn the negative way
        if (e.RearRearCardan1) RigParts.Spin(e.RearRearCardan1!, -a);
        if (e.RearRearCardan4) RigParts.Spin(e.RearRearCardan4!, -a);
    }

    public void DoSteeringWheel()
    {
        OtherOffroadElements e = otherElements;
        // SteeringShaft2 turns with the steering, so using its right direction as the reference
        // passes that turn on to the steering wheel without computing an angle here.
        Vec3 right = e.SteeringShaft2!.Transform.Right;
        RigParts.Face(e.SteeringWheel!, e.SteeringShaft1!, right);
        RigParts.Face(e.SteeringShaft1!, e.SteeringWheel!, -right);
    }

    public void DoTieRods()
    {
        OtherOffroadElements e = otherElements;
        Vec3 up = VecUtil.Up;
        RigParts.Face(e.TieRod1!, e.TieRod2!, up);
        RigParts.Face(e.TieRod2!, e.TieRod1!, up);
        RigParts.Face(e.TieRod3!, e.TieRod4!, up);
        RigParts.Face(e.TieRod4!, e.TieRod3!, up);
    }

    public void DoSteering()
    {
        OtherOffroadElements e = otherElements;
        e.SteeringRod!.Transform.LocalRotation = QuatUtil.Euler(0f, -SmoothedSteeringAngle, 0f);
        // With a shown angle of 10 and a multiplier of 3 the yaw is 10 * 3 + 270 = 300 degrees.
        e.SteeringShaft2!.Transform.LocalRotation = QuatUtil.Euler(SteeringShaftPitch, SmoothedSteeringAngle * SteeringAngleMultiplier + SteeringShaftYawOffset, 0f);
        Wheels[0].Knuckle!.Transform.LocalRotation = Wheels[1].Knuckle!.Transform.LocalRotation;
    }

    public void DoAxles()
    {
        OtherOffroadElements e = otherElements;
        OffroadWheel[] w = Wheels;
        Vec3 up = Transform.Up;
        // Wheels are paired by index, 0-1, 2-3 and 4-5, so their order in the array decides which
        // beam follows them. The front beam takes the rig's backward direction as its reference,
        // the rear ones its up.
        RigParts.FollowAxle(e.FrontLeftAxle!, w[0].WCPosition, w[1].WCPosition, -Transform.Forward);
        RigParts.FollowAxle(e.RearLeftAxle!, w[2].WCPosition, w[3].WCPosition, up);
        if (HasSecondRear) RigParts.FollowAxle(e.RearRearLeftAxle!, w[4].WCPosition, w[5].WCPosition, up);
    }

    /// <summary>
    /// A part without a parent falls back to world up.
    /// </summary>
    private static Vec3 ParentUp(GameObject part) => part.Transform.Parent is { } p ? p.Up : VecUtil.Up;

    /// <summary>The first required part that is not set, or null when the rig is complete.</summary>
    internal string? MissingPart()
    {
        // DoAxles indexes wheels 2 and 3 without a check, hence the minimum of four.
        if (Wheels is null || Wheels.Length < 4) return "Wheels (at least four)";
        for (int i = 0; i < Wheels.Length; i++)
        {
            OffroadWheel? w = Wheels[i];
            if (w is null) return $"Wheels[{i}]";
            if (!w.wheelCollider) return $"Wheels[{i}].wheelCollider";
            if (!w.AbsorberUp) return $"Wheels[{i}].AbsorberUp";
            if (!w.AbsorberDown) return $"Wheels[{i}].AbsorberDown";
            if (!w.Spring) return $"Wheels[{i}].Spring";
            // DoSteering uses the knuckles of wheels 0 and 1 unconditionally; on other wheels they
            // are optional.
            if (i < 2 && !w.Knuckle) return $"Wheels[{i}].Knuckle";
            // Arms come as a pair or not at all, and the missing half is the one named: wheel 2
            // with only Arm1 gives "Wheels[2].Arm2".
            if (w.Arm1 && !w.Arm2 || w.Arm2 && !w.Arm1) return $"Wheels[{i}].{(w.Arm1 ? "Arm2" : "Arm1")}";
        }
        OtherOffroadElements? e = otherElements;
        if (e is null) return nameof(otherElements);
        (GameObject? Part, string Name)[] required =
        [
            (e.FrontCardan1, nameof(e.FrontCardan1)), (e.FrontCardan2, nameof(e.FrontCardan2)),
            (e.FrontCardan3, nameof(e.FrontCardan3)), (e.FrontCardan4, nameof(e.FrontCardan4)),
            (e.RearCardan1, nameof(e.RearCardan1)), (e.RearCardan2, nameof(e.RearCardan2)),
            (e.RearCardan3, nameof(e.RearCardan3)), (e.RearCardan4, nameof(e.RearCardan4)),
            (e.SteeringWheel, nameof(e.SteeringWheel)), (e.SteeringRod, nameof(e.SteeringRod)),
            (e.SteeringShaft1, nameof(e.SteeringShaft1)), (e.SteeringShaft2, nameof(e.SteeringShaft2)),
            (e.TieRod1, nameof(e.TieRod1)), (e.TieRod2, nameof(e.TieRod2)),
            (e.TieRod3, nameof(e.TieRod3)), (e.TieRod4, nameof(e.TieRod4)),
            (e.FrontLeftAxle, nameof(e.FrontLeftAxle)), (e.FrontMiddleAxle, nameof(e.FrontMiddleAxle)),
            (e.FrontRightAxle, nameof(e.FrontRightAxle)),
            (e.CenterLeft, nameof(e.CenterLeft)), (e.CenterRight, nameof(e.CenterRight)), (e.CenterMiddle, nameof(e.CenterMiddle)),
            (e.RearLeftAxle, nameof(e.RearLeftAxle)), (e.RearMiddleAxle, nameof(e.RearMiddleAxle)),
            (e.RearRightAxle, nameof(e.RearRightAxle)), (e.Steering, nameof(e.Steering)),
        ];
        foreach ((GameObject? part, string name) in required)
        {
            if (!part) return "otherElements." + name;
        }
        // Six wheels make these axle pieces mandatory. The second rear shaft is not checked here,
        // since DoCardans tests its pieces itself.
        if (HasSecondRear)
        {
            if (!e.RearRearLeftAxle) return "otherElements." + nameof(e.RearRearLeftAxle);
            if (!e.RearRearMiddleAxle) return "otherElements." + nameof(e.RearRearMiddleAxle);
            if (!e.RearRearRightAxle) return "otherElements." + nameof(e.RearRearRightAxle);
        }
        return null;
    }
}
