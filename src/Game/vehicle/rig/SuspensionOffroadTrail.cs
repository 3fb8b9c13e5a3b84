using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// The trailer's visible running gear (one axle beam, absorbers, springs, hubs, centre frame)
/// follows its physics wheels every physics step, and is laid out from a few geometry values by
/// editor validation. It only reads the wheel colliders, apart from their radius in the layout.
/// </summary>
public sealed class SuspensionOffroadTrail : Behaviour
{
    // System
    /// <summary>Wheel 0 left, wheel 1 right; further wheels get absorbers, springs and hub spin only.</summary>
    public OffroadWheelTrailer[] Wheels = [];
    public OtherOffroadElementsTrailer otherElements = new();

    // Customization
    public float SuspensionWidth;
    public float WheelsRadius;
    public float WheelsWidth;
    public float RearAxlesOffset;
    public float CenterHeight;
    public float AbsorbersOffset;

    /// <summary>Another system spins the wheels: AngularVelocity keeps its value.</summary>
    public bool EVPConnected;

    // values last applied by editor validation
    private float _suspensionWidth;
    private float _wheelsRadius;
    private float _wheelsWidth;
    private float _rearAxlesOffset;
    private float _centerHeight;
    private float _absorbersOffset;

    private RenderWorld? _world;

    protected override void Start()
    {
        _world = RenderWorld.Of(Engine.Current);
        if (MissingPart() is { } missing)
        {
            Log.Error($"SuspensionOffroadTrail ({GameObject.Name}): rig set-up incomplete, missing {missing}");
            Enabled = false;
        }
    }

    // the parts are only seen: where no frame is drawn they stay put (nothing else reads them)
    protected override void FixedUpdate()
    {
        if (_world is not { Drawn: false }) FollowStep();
    }

    /// <summary>The per-step follow.</summary>
    internal void FollowStep()
    {
        OffroadWheelTrailer[] wheels = Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            OffroadWheelTrailer wheel = wheels[i];
            wheel.wheelCollider!.GetWorldPose(out wheel.WCPosition, out wheel.WCRotation);
            if (!EVPConnected) CalculateRotationSpeed(wheel);
            DoSteeringJoints(wheel);
            DoAbsorbers(wheel);
            DoSprings(wheel);
        }
        DoAxles();
    }

    public void CalculateRotationSpeed(OffroadWheelTrailer wheel)
        => wheel.AngularVelocity = RigParts.SpinPerStep(wheel.wheelCollider!.Rpm, Time.FixedDeltaTime);

    /// <summary>The trailer's hubs turn the opposite way to the truck's.</summary>
    public void DoSteeringJoints(OffroadWheelTrailer wheel)
    {
        if (wheel.SteeringJoint1) RigParts.Spin(wheel.SteeringJoint1!, -wheel.AngularVelocity);
    }

    public void DoAbsorbers(OffroadWheelTrailer wheel)
    {
        Vec3 forward = Transform.Forward;
        RigParts.Face(wheel.AbsorberUp!, wheel.AbsorberDown!, forward);
        RigParts.Face(wheel.AbsorberDown!, wheel.AbsorberUp!, forward);
    }

    public void DoSprings(OffroadWheelTrailer wheel) => RigParts.Stretch(wheel.Spring!, wheel.AbsorberUp!, wheel.AbsorberDown!);

    public void DoAxles() => RigParts.FollowAxle(otherElements.RearLeftAxle!, Wheels[0].WCPosition, Wheels[1].WCPosition, Transform.Up);

    /// <summary>Re-lays out the groups whose values changed since the last validation, then aligns the parts.</summary>
    protected override void OnValidate()
    {
        if (MissingPart() is { } missing)
        {
            Log.Error($"SuspensionOffroadTrail ({GameObject.Name}): rig set-up incomplete, missing {missing}");
            return;
        }
        SuspensionWidth = RigParts.EditorRange(this, nameof(SuspensionWidth), SuspensionWidth, 0.05f, 1f);
        WheelsRadius = RigParts.EditorRange(this, nameof(WheelsRadius), WheelsRadius, 1f, 1.5f);
        WheelsWidth = RigParts.EditorRange(this, nameof(WheelsWidth), WheelsWidth, 1f, 1.5f);
        RearAxlesOffset = RigParts.EditorRange(this, nameof(RearAxlesOffset), RearAxlesOffset, -0.14f, 0.3f);
        CenterHeight = RigParts.EditorRange(this, nameof(CenterHeight), CenterHeight, -0.1f, 0.1f);
        AbsorbersOffset = RigParts.EditorRange(this, nameof(AbsorbersOffset), AbsorbersOffset, 0f, 0.3f);

        if (SuspensionWidth != _suspensionWidth || RearAxlesOffset != _rearAxlesOffset || AbsorbersOffset != _absorbersOffset) DoSuspensionWidth();
        (_suspensionWidth, _rearAxlesOffset, _absorbersOffset) = (SuspensionWidth, RearAxlesOffset, AbsorbersOffset);

        if (WheelsRadius != _wheelsRadius || WheelsWidth != _wheelsWidth) DoWheelsRadiusWidth();
        (_wheelsRadius, _wheelsWidth) = (WheelsRadius, WheelsWidth);

        if (CenterHeight != _centerHeight) DoCenterHeight();
        _centerHeight = CenterHeight;

        foreach (OffroadWheelTrailer wheel in Wheels)
        {
            DoAbsorbers(wheel);
            DoSprings(wheel);
        }
    }

    /// <summary>Places the axle pieces, the first two wheels' absorber tops and colliders, and the frame.</summary>
    public void DoSuspensionWidth()
    {
        OtherOffroadElementsTrailer e = otherElements;
        float w = SuspensionWidth, r = RearAxlesOffset, a = AbsorbersOffset;
        e.RearLeftAxle!.Transform.LocalPosition = e.RearLeftAxleDefPos + new Vec3(-w, 0f, -r);
        e.RearMiddleAxle!.Transform.LocalPosition = e.RearMiddleAxleDefPos + new Vec3(0f, 0f, w);
        e.RearRightAxle!.Transform.LocalPosition = new Vec3(w, 0f, 0f);
        PlaceWheel(Wheels[0], -(w - a), -w, -r);
        PlaceWheel(Wheels[1], w - a, w, -r);
        e.CenterLeft!.Transform.LocalPosition = new Vec3(-w, 0f, 0f);
        e.CenterRight!.Transform.LocalPosition = new Vec3(w, 0f, 0f);
    }

    public void DoWheelsRadiusWidth()
    {
        foreach (OffroadWheelTrailer wheel in Wheels)
        {
            if (wheel.Wheel) wheel.Wheel!.Transform.LocalScale = new Vec3(WheelsRadius, WheelsRadius, WheelsWidth);
            wheel.wheelCollider!.Radius = WheelsRadius * RigParts.WheelColliderRadiusFactor;
        }
    }

    public void DoCenterHeight()
        => otherElements.CenterMiddle!.Transform.LocalPosition = otherElements.CenterDefPos + new Vec3(0f, CenterHeight, 0f);

    private static void PlaceWheel(OffroadWheelTrailer wheel, float absorberDx, float colliderDx, float dz)
    {
        wheel.AbsorberUp!.Transform.LocalPosition = wheel.AbsorberUpDefPos + new Vec3(absorberDx, 0f, dz);
        wheel.wheelCollider!.Transform.LocalPosition = wheel.WheelColliderDefPos + new Vec3(colliderDx, 0f, dz);
    }

    /// <summary>The first required part that is not set, or null when the rig is complete.</summary>
    internal string? MissingPart()
    {
        if (Wheels is null || Wheels.Length < 2) return "Wheels (at least two)";
        for (int i = 0; i < Wheels.Length; i++)
        {
            OffroadWheelTrailer? w = Wheels[i];
            if (w is null) return $"Wheels[{i}]";
            if (!w.wheelCollider) return $"Wheels[{i}].wheelCollider";
            if (!w.AbsorberUp) return $"Wheels[{i}].AbsorberUp";
            if (!w.AbsorberDown) return $"Wheels[{i}].AbsorberDown";
            if (!w.Spring) return $"Wheels[{i}].Spring";
        }
        OtherOffroadElementsTrailer? e = otherElements;
        if (e is null) return nameof(otherElements);
        if (!e.CenterLeft) return "otherElements." + nameof(e.CenterLeft);
        if (!e.CenterRight) return "otherElements." + nameof(e.CenterRight);
        if (!e.CenterMiddle) return "otherElements." + nameof(e.CenterMiddle);
        if (!e.RearLeftAxle) return "otherElements." + nameof(e.RearLeftAxle);
        if (!e.RearMiddleAxle) return "otherElements." + nameof(e.RearMiddleAxle);
        if (!e.RearRightAxle) return "otherElements." + nameof(e.RearRightAxle);
        return null;
    }
}
