using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Water;

/// <summary>
/// Drives a boat-like rigid body from the arrow keys, with one limit for both its linear and its
/// angular speed. Up wins over down and right over left when both are held.
/// </summary>
public sealed class Spindra_SampleScene_Ship_Mover : Behaviour
{
    [NonSerialized] internal Rigidbody? rb;

    public float frontThrust = 1f;
    public float backThrust = 0.5f;
    public float sideTorque = 1f;

    /// <summary>Units per second for the speed, radians per second for the turn rate.</summary>
    public float maxVelocity = 6f;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (rb is null) return;
        // directions through the local-to-world matrix: rotation and scale, no translation
        if (Input.GetKey(Key.UpArrow)) rb.AddForce(Transform.TransformVector(new Vec3(0f, 0f, frontThrust)));
        else if (Input.GetKey(Key.DownArrow)) rb.AddForce(Transform.TransformVector(new Vec3(0f, 0f, -backThrust)));

        if (Input.GetKey(Key.RightArrow)) rb.AddTorque(Transform.TransformVector(new Vec3(0f, sideTorque, 0f)));
        else if (Input.GetKey(Key.LeftArrow)) rb.AddTorque(Transform.TransformVector(new Vec3(0f, -sideTorque, 0f)));

        Vec3 w = rb.AngularVelocity;
        if (w.Length() > maxVelocity) rb.AngularVelocity = Vec3.Normalize(w) * maxVelocity;
        Vec3 v = rb.Velocity;
        if (v.Length() > maxVelocity) rb.Velocity = Vec3.Normalize(v) * maxVelocity;
    }
}
