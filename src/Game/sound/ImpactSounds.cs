using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Sound;

/// <summary>
/// On a body that can be struck: each new collision rings its own material at the contact,
/// scaled by the speed along the contact normal; static scenery it hits (rock, ground) rings too.
/// A breakable prop that breaks cracks apart.
/// </summary>
public sealed class ImpactSounds : Behaviour
{
    /// <summary>Hits slower than this (m/s) are silent.</summary>
    public const float MinSpeed = 0.6f;
    /// <summary>Speed (m/s) of the loudest, brightest hit.</summary>
    public const float FullSpeed = 10f;
    private const float MinGap = 0.08f;

    public ImpactMaterial Material = ImpactMaterial.Crate;

    private SoundDirector? _director;
    private double _lastHit = double.NegativeInfinity;

    /// <summary>Strength 0..1 of a hit at a speed.</summary>
    public static float StrengthOf(float speed) => Math.Clamp((speed - MinSpeed) / (FullSpeed - MinSpeed), 0f, 1f);

    private BreakObject? _breakable;

    protected override void Awake()
    {
        _director = SoundDirector.Of(Engine.Current);
        // kept from the start: by the time this object is destroyed its other components may be gone
        TryGetComponent(out _breakable);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_director is null) return;
        float speed = NormalSpeed(collision);
        if (speed < MinSpeed) return;
        double now = Time.GameSeconds;
        if (now - _lastHit < MinGap) return;
        _lastHit = now;
        Vec3 at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        float strength = StrengthOf(speed);
        _director.PlayImpact(Material, strength, at);
        Collider? other = collision.Collider;
        // the other side rings itself when it can; static scenery cannot
        if (other is not null && other.AttachedRigidbody is null && !other.GameObject.TryGetComponent(out ImpactSounds? _))
            _director.PlayImpact(_director.Surfaces.MaterialOf(other), strength * 0.8f, at);
    }

    protected override void OnDestroy()
    {
        if (_director is null || _director.Unloading) return;
        if (_breakable is not null && _breakable.health <= 0f)
            _director.PlayImpact(ImpactMaterial.CrateBreak, 0.8f, Transform.Position);
    }

    private static float NormalSpeed(Collision c)
    {
        Vec3 v = c.RelativeVelocity;
        if (c.ContactCount == 0) return v.Length();
        return MathF.Abs(Vec3.Dot(v, c.GetContact(0).Normal));
    }
}
