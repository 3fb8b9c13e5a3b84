/*
 * Positions the truck's parts from a few geometry values. Each position is a stored rest position,
 * or the parent's origin, plus an offset, so running a layout twice gives the same result as
 * running it once. OnValidate checks the rig, clamps the values, places the groups whose values
 * changed and finally aims linked parts at each other; aiming comes last because it depends on the
 * positions just written. The tuning panel calls the placement methods directly, without going
 * through the remembered values.
 */
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Vehicle;

/// <summary>Layout of the truck rig from its geometry values (editor validation and the tuning panel).</summary>
public sealed partial class SuspensionOffroadCar
{
    // values last applied by editor validation
    private float _suspensionWidth;
    /// <summary>
    /// Panel changes do not reach these copies, so a value moved there counts as changed at the
    /// next validation and is laid out again.
    /// </summary>
    private float _wheelsRadius;
    private float _wheelsWidth;
    private float _frontAxleOffset;
    private float _rearAxlesOffset;
    private float _rearRearAxlesOffset;
    private float _centerHeight;
    private float _absorbersOffset;
    private float _steeringWheelOffset_X;
    private float _steeringWheelOffset_Y;
    private float _steeringWheelOffset_Z;

    /// <summary>Re-lays out the groups whose values changed since the last validation, then aligns the parts.</summary>
    protected override void OnValidate()
    {
        if (MissingPart() is { } missing)
        {
            Log.Error($"SuspensionOffroadCar ({GameObject.Name}): rig set-up incomplete, missing {missing}");
            return;
        }
        // Clamping comes before the comparisons so that the remembered values are in range too. A
        // WheelsRadius of 2 becomes 1.5 and is applied; entering 3 next also becomes 1.5, equals
        // the remembered value and rescales nothing.
        ClampToEditorRanges();

        if (SuspensionWidth != _suspensionWidth || FrontAxleOffset != _frontAxleOffset || RearAxlesOffset != _rearAxlesOffset
            || AbsorbersOffset != _absorbersOffset || RearRearAxlesOffset != _rearRearAxlesOffset)
        {
            DoSuspensionWidth();
        }
        (_suspensionWidth, _frontAxleOffset, _rearAxlesOffset, _absorbersOffset, _rearRearAxlesOffset)
            = (SuspensionWidth, FrontAxleOffset, RearAxlesOffset, AbsorbersOffset, RearRearAxlesOffset);

        if (WheelsRadius != _wheelsRadius || WheelsWidth != _wheelsWidth) DoWheelsRadiusWidth();
        (_wheelsRadius, _wheelsWidth) = (WheelsRadius, WheelsWidth);

        if (CenterHeight != _centerHeight) DoCenterHeight();
        _centerHeight = CenterHeight;

        if (SteeringWheelOffset_X != _steeringWheelOffset_X || SteeringWheelOffset_Y != _steeringWheelOffset_Y || SteeringWheelOffset_Z != _steeringWheelOffset_Z)
        {
            DoSteeringWheelOffset();
        }
        (_steeringWheelOffset_X, _steeringWheelOffset_Y, _steeringWheelOffset_Z) = (SteeringWheelOffset_X, SteeringWheelOffset_Y, SteeringWheelOffset_Z);

        // The flag makes DoCardans return after aiming, so repeated validation does not keep
        // turning the shafts. The finally block clears it even if aiming throws; left set, it
        // would stop the shafts spinning in later physics steps.
        _inLayout = true;
        try
        {
            DoCardans();
        }
        finally
        {
            _inLayout = false;
        }
        DoSteeringWheel();
        DoTieRods();
        foreach (OffroadWheel wheel in Wheels)
        {
            DoAbsorbers(wheel);
            DoArms(wheel);
            DoSprings(wheel);
        }
    }

    // the editor's ranges; an authored value outside one is pulled in with a warning
    private void ClampToEditorRanges()
    {
        SteeringAngleMultiplier = RigParts.EditorRange(this, nameof(SteeringAngleMultiplier), SteeringAngleMultiplier, 1f, 10f);
        // The panel's sliders carry their own limits: width and front axle offset stop at 0.3
        // there, against 3 and 10 here. A change to a range has to be considered in both places.
        SuspensionWidth = RigParts.EditorRange(this, nameof(SuspensionWidth), SuspensionWidth, 0.05f, 3f);
        WheelsRadius = RigParts.EditorRange(this, nameof(WheelsRadius), WheelsRadius, 1f, 1.5f);
        WheelsWidth = RigParts.EditorRange(this, nameof(WheelsWidth), WheelsWidth, 1f, 1.5f);
        FrontAxleOffset = RigParts.EditorRange(this, nameof(FrontAxleOffset), FrontAxleOffset, -0.07f, 10f);
        RearAxlesOffset = RigParts.EditorRange(this, nameof(RearAxlesOffset), RearAxlesOffset, -0.14f, 0.3f);
        RearRearAxlesOffset = RigParts.EditorRange(this, nameof(RearRearAxlesOffset), RearRearAxlesOffset, -0.13f, 0.03f);
        CenterHeight = RigParts.EditorRange(this, nameof(CenterHeight), CenterHeight, -0.1f, 0.1f);
        AbsorbersOffset = RigParts.EditorRange(this, nameof(AbsorbersOffset), AbsorbersOffset, 0f, 0.3f);
        SteeringWheelOffset_X = RigParts.EditorRange(this, nameof(SteeringWheelOffset_X), SteeringWheelOffset_X, -0.1f, 0.1f);
        SteeringWheelOffset_Y = RigParts.EditorRange(this, nameof(SteeringWheelOffset_Y), SteeringWheelOffset_Y, -0.1f, 0.1f);
        SteeringWheelOffset_Z = RigParts.EditorRange(this, nameof(SteeringWheelOffset_Z), SteeringWheelOffset_Z, -0.1f, 0.1f);
        SteeringSpeed = RigParts.EditorRange(this, nameof(SteeringSpeed), SteeringSpeed, 70f, 200f);
    }

    /// <summary>Places axle pieces, frame, steering gear, front (and second rear) absorbers and wheel colliders.</summary>
    public void DoSuspensionWidth()
    {
        OtherOffroadElements e = otherElements;
        float w = SuspensionWidth, f = FrontAxleOffset, r = RearAxlesOffset, rr = RearRearAxlesOffset, a = AbsorbersOffset;
        bool six = HasSecondRear;

        Place(e.FrontLeftAxle, e.FrontLeftAxleDefPos, -w, 0f, f);
        Place(e.FrontMiddleAxle, e.FrontMiddleAxleDefPos, 0f, 0f, w);
        SetLocal(e.FrontRightAxle, new Vec3(w, 0f, 0f));
        Place(e.RearLeftAxle, e.RearLeftAxleDefPos, -w, 0f, -r);
        Place(e.RearMiddleAxle, e.RearMiddleAxleDefPos, 0f, 0f, w);
        SetLocal(e.RearRightAxle, new Vec3(w, 0f, 0f));
        if (six)
        {
            // The second rear axle adds its offset to the first one's, so it moves along with it.
            // With r = 0.2 and rr = -0.05 the first shifts by -0.2 along z and the second by
            // -0.15.
            Place(e.RearRearLeftAxle, e.RearRearLeftAxleDefPos, -w, 0f, -(r + rr));
            Place(e.RearRearMiddleAxle, e.RearRearMiddleAxleDefPos, 0f, 0f, w);
            SetLocal(e.RearRearRightAxle, new Vec3(w, 0f, 0f));
        }
        Place(e.Steering, e.SteeringDefPos, 0f, 0f, f);

        // Colliders shift by the full width, absorber tops by the width less the absorber offset.
        // With w = 0.3 and a = 0.1 the left collider moves -0.3 and its absorber top -0.2; wheel 1
        // mirrors this. When a exceeds w, the absorber tops shift inward instead.
        PlaceWheel(Wheels[0], -(w - a), -w, f);
        PlaceWheel(Wheels[1], w - a, w, f);
        if (six)
        {
            PlaceWheel(Wheels[4], -(w - a), -w, -(r + rr));
            PlaceWheel(Wheels[5], w - a, w, -(r + rr));
        }
        SetLocal(e.CenterLeft, new Vec3(-w, 0f, 0f));
        SetLocal(e.CenterRight, new Vec3(w, 0f, 0f));
    }

    /// <summary>Scales the wheel models and sets the collider radii to match.</summary>
    public void DoWheelsRadiusWidth()
    {
        foreach (OffroadWheel wheel in Wheels)
        {
            // The model's thickness lies along its local z, so the width value goes there. The
            // model is optional, but the collider radius is set either way.
            if (wheel.Wheel) wheel.Wheel!.Transform.LocalScale = new Vec3(WheelsRadius, WheelsRadius, WheelsWidth);
            wheel.wheelCollider!.Radius = WheelsRadius * RigParts.WheelColliderRadiusFactor;
        }
    }

    public void DoCenterHeight()
        => SetLocal(otherElements.CenterMiddle, otherElements.CenterDefPos + new Vec3(0f, CenterHeight, 0f));

    public void DoSteeringWheelOffset()
        => SetLocal(otherElements.SteeringWheel, otherElements.SteeringWheelDefPos + new Vec3(SteeringWheelOffset_X, SteeringWheelOffset_Y, SteeringWheelOffset_Z));

    /// <summary>
    /// Moves the upper absorber end but not the lower one, so the absorber and spring must be aimed
    /// again afterwards, by validation or the next physics step.
    /// </summary>
    private static void PlaceWheel(OffroadWheel wheel, float absorberDx, float colliderDx, float dz)
    {
        Place(wheel.AbsorberUp, wheel.AbsorberUpDefPos, absorberDx, 0f, dz);
        Place(wheel.wheelCollider!.GameObject, wheel.WheelColliderDefPos, colliderDx, 0f, dz);
    }

    private static void Place(GameObject? part, Vec3 rest, float dx, float dy, float dz) => SetLocal(part, rest + new Vec3(dx, dy, dz));

    private static void SetLocal(GameObject? part, Vec3 local) => part!.Transform.LocalPosition = local;
}
