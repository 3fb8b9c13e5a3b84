using Trailhaul.Game.Controls;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// Turns the player's command (on-screen joystick, or the button and steering-zone commands)
/// into motor torque, steer angle and brake torque on every wheel collider, once per frame.
/// </summary>
public sealed class OffroadCarController : Behaviour
{
    // The wheel collider counts wheel spin below this as standing still for the brake rule.
    private const float BrakeRpmThreshold = 20f;

    public Offroad_Wheel[] Wheels = [];
    public float MotorPower;
    public float SteeringAngle;
    public float BrakingTorque;
    /// <summary>Speed in m/s at which the motor torque has fallen to zero. Must be greater than 0.</summary>
    public float MaxSpeed;
    /// <summary>Button drive command, -1 to 1.</summary>
    public float moveSpeed;
    /// <summary>Steering-zone command, -1 to 1.</summary>
    public float rotateSpeed;
    public Transform? CenterOfMass;

    private Rigidbody? m_rigidbody;
    // A hard stop asked for since the last frame step: that step keeps the brake on, so a held
    // brake button works whether its frame step runs before or after this one.
    private bool _hardStopRequested;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        UISpeedometrController.Instance!.MCarRigidBody = body;
        PlayerController.Instance!.MOffroadCarController = this;
        m_rigidbody = body;
        for (int i = 0; i < Wheels.Length; i++)
        {
            if (Wheels[i] is null || !Wheels[i].wheelCollider) SomethingIsWrong("Some of wheels miss wheel collider");
        }
        if (!m_rigidbody) SomethingIsWrong("Assign rigidbody to the car");
    }

    protected override void Update()
    {
        SetCenterOfMass();
        Rigidbody body = m_rigidbody!;
        PlayerController? bridge = PlayerController.Instance;
        FloatingJoystick? joystick = bridge ? bridge!.MFloatingJoystick : null;
        // under the win, game-over or pause panel the controls belong to the panel: the truck rolls
        // on with no drive or steer command
        bool panelUp = Engine.Current.GetSystem<UiSystem>()?.ModalOpen ?? false;
        float drive = panelUp ? 0f : 1f;
        // With the drive buttons the keys that hold GO or BACK are not also a push against the
        // wheels' spin: the brake rule reads the stick and keys only where the joystick drives
        // (else W on a start that rolls back brakes the truck it drives, for keyboard players only).
        float vertical = panelUp || !joystick ? 0f : Input.GetAxis("Vertical");
        bool spaceHeld = !panelUp && GameControls.BrakeHeld();
        float throttle = GameControls.PedalScale();
        bool hardStop = _hardStopRequested;
        _hardStopRequested = false;

        for (int i = 0; i < Wheels.Length; i++)
        {
            Offroad_Wheel wheel = Wheels[i];
            WheelCollider collider = wheel.wheelCollider!;
            float speed = body.Velocity.Length();
            float falloff = 1f - MathUtil.Clamp(speed / MaxSpeed, 0f, 1f);

            if (joystick)
            {
                collider.MotorTorque = falloff * (joystick!.Vertical * drive * MotorPower);
                if (wheel.Steering) collider.SteerAngle = joystick.Horizontal * drive * SteeringAngle;
            }
            else
            {
                collider.MotorTorque = falloff * (MotorPower * moveSpeed * throttle * drive);
                if (wheel.Steering) collider.SteerAngle = SteeringAngle * rotateSpeed * drive;
            }

            collider.BrakeTorque = hardStop || ShouldBrake(vertical, collider.Rpm, spaceHeld) ? BrakingTorque : 0f;
            wheel.brakeTorq = collider.BrakeTorque;
        }
    }

    /// <summary>
    /// Brakes when the driver pushes against the wheel's spin (above a small spin) or holds Space.
    /// </summary>
    internal static bool ShouldBrake(float vertical, float rpm, bool spaceHeld)
    {
        bool against = Sign(vertical) != Sign(rpm) && MathF.Abs(rpm) > BrakeRpmThreshold && vertical != 0f;
        return against || spaceHeld;
    }

    // Zero counts as positive, so a wheel at rest is "turning forwards".
    private static float Sign(float value) => value >= 0f ? 1f : -1f;

    public void MoveForward()
    {
        if (moveSpeed < 1f) moveSpeed = MathUtil.Lerp(moveSpeed, 1f, Time.DeltaTime * 100f);
    }

    public void MoveBack()
    {
        if (moveSpeed > -1f) moveSpeed = MathUtil.Lerp(moveSpeed, -1f, Time.DeltaTime * 100f);
    }

    public void StopMove() => moveSpeed = 0f;

    public void HardStopMove()
    {
        _hardStopRequested = true;
        for (int i = 0; i < Wheels.Length; i++)
        {
            WheelCollider? collider = Wheels[i]?.wheelCollider;
            if (collider) collider!.BrakeTorque = BrakingTorque;
        }
    }

    public void RotateWheelsToRight()
    {
        if (rotateSpeed < 1f) rotateSpeed = MathUtil.Lerp(rotateSpeed, 1f, Time.DeltaTime * 100f);
    }

    public void RotateWheelsToLeft()
    {
        if (rotateSpeed > -1f) rotateSpeed = MathUtil.Lerp(rotateSpeed, -1f, Time.DeltaTime * 100f);
    }

    public void RotateWheelsToForward() => rotateSpeed = MathUtil.Lerp(rotateSpeed, 0f, Time.DeltaTime * 50f);

    // Runs every frame so a marker moved at run time moves the centre of mass with it.
    private const float CenterOfMassTolerance = 1e-3f;

    private void SetCenterOfMass()
    {
        if (!CenterOfMass) return;
        Vec3 local = Transform.InverseTransformPoint(CenterOfMass!.Position);
        Rigidbody body = m_rigidbody!;
        // far from the origin the world round trip alone moves the point by some 0.01 mm; each change
        // rebuilds the body's shapes, so only a real move (over a millimetre) is passed on
        if (Vec3.DistanceSquared(local, body.CenterOfMass) >= CenterOfMassTolerance * CenterOfMassTolerance) body.CenterOfMass = local;
    }

    private void SomethingIsWrong(string WhatExactly)
    {
        Log.Error(WhatExactly);
        Enabled = false;
    }
}
