using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Terrain;

/// <summary>A barrel that the truck kicks up and sets spinning when it enters the barrel's trigger.</summary>
public sealed class BarrelController : Behaviour
{
    private const int TruckLayer = 9;
    private const float MinImpulse = 50f;
    private const float MaxImpulse = 70f;
    private const float Spin = 1000f;

    private Rigidbody? m_rigidbody;

    protected override void Awake() => m_rigidbody = GetComponent<Rigidbody>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer || !m_rigidbody) return;
        float r = GameRandom.Range(MinImpulse, MaxImpulse);
        // Not normalised: forward + up gives a kick of r·√2 at 45° between them.
        m_rigidbody!.AddForce((Transform.Forward + Transform.Up) * r, ForceMode.Impulse);
        float a = GameRandom.Range(-Spin, Spin);
        float b = GameRandom.Range(-Spin, Spin);
        float c = GameRandom.Range(-Spin, Spin);
        m_rigidbody.AddTorque(new Vec3(a, b, c), ForceMode.VelocityChange);
    }
}
