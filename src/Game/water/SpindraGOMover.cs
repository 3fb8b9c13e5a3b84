using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Water;

/// <summary>
/// Swings an object back and forth along its axes or spins it, through its transform or, with a
/// dynamic rigid body, by pushing the body every physics step. It stirs water only through an
/// interactor on the same object.
/// </summary>
public sealed class SpindraGOMover : Behaviour
{
    public MovementType movementType = MovementType.ComeAndGoTranslation;

    /// <summary>Per-axis angular frequency of the swing, radians per second.</summary>
    public Vec3 translationSpeed;

    /// <summary>Per-axis amplitude of the swing.</summary>
    public Vec3 translationDistance;

    /// <summary>Per-axis turn rate, degrees per second (a torque with a dynamic body).</summary>
    public Vec3 rotationSpeed;

    [NonSerialized] internal bool isRb;
    [NonSerialized] internal Rigidbody? rb;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        isRb = rb is not null && !rb.IsKinematic;
    }

    protected override void FixedUpdate()
    {
        switch (movementType)
        {
            case MovementType.ComeAndGoTranslation:
            {
                // the level's own step clock: every visit swings the same, at any frame rate
                float t = Time.FixedTimeSinceLevelLoad;
                var o = new Vec3(
                    translationDistance.X * MathF.Sin(t * translationSpeed.X),
                    translationDistance.Y * MathF.Sin(t * translationSpeed.Y),
                    translationDistance.Z * MathF.Sin(t * translationSpeed.Z));
                Vec3 d = Transform.TransformDirection(o);
                // Without a body the object swings about its parent's origin, not where it was placed.
                if (isRb) rb!.AddForce(d);
                else Transform.LocalPosition = d;
                break;
            }
            case MovementType.Rotation:
            {
                Vec3 r = Transform.TransformDirection(rotationSpeed * Time.FixedDeltaTime);
                if (isRb) rb!.AddTorque(r);
                else Transform.Rotate(r, worldSpace: true);
                break;
            }
        }
    }
}
