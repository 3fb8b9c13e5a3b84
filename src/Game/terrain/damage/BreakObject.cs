using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A prop with a health budget: every collision costs a fixed amount, whatever its strength, and
/// when the budget is spent the prop is swapped for its broken version.
/// </summary>
public sealed class BreakObject : Behaviour, IWarmUp
{
    private const float CollisionDamage = 40f;
    // boxed once: the message carries it on every collision
    private static readonly object s_collisionDamage = CollisionDamage;

    /// <summary>Remaining health.</summary>
    public float health;

    /// <summary>The broken version that replaces the prop.</summary>
    public Template? destroyed_ob;

    // The prop's object goes at the end of the frame; later hits in the same frame must not
    // spawn a second broken copy.
    private bool _broken;

    // the broken version built at load, so that breaking in play builds nothing
    private PreparedCopy? _prepared;

    /// <summary>Builds the broken version ahead, inactive, and resolves the damage message's receivers.</summary>
    public void WarmUp()
    {
        // a breakable inside a broken version still waiting (itself prepared) builds its own at its break
        if (destroyed_ob is null || !GameObject.ActiveInHierarchy) return;
        _prepared = destroyed_ob.Prepare();
        GameObject.PrepareMessageUpwards(nameof(GetBulletDamage), s_collisionDamage);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (health > 0f) GameObject.SendMessageUpwards(nameof(GetBulletDamage), s_collisionDamage);
    }

    /// <summary>Receiver of the damage message: breaks the prop once its health is used up.</summary>
    public void GetBulletDamage(float damage)
    {
        health -= damage;
        if (health > 0f || _broken) return;
        _broken = true;
        // the prepared copy when it is still there and still the broken version this prop shows
        if (_prepared is { Ready: true } prepared && ReferenceEquals(prepared.Template, destroyed_ob))
            prepared.Place(Transform.Position, Transform.Rotation);
        else if (destroyed_ob is not null)
            Instantiate(destroyed_ob, Transform.Position, Transform.Rotation);
        else
            Log.Error($"BreakObject on {GameObject.Name} has no broken version to show.");
        _prepared = null;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // destroyed unbroken (not with its scene): the waiting copy goes too
        if (_prepared is { Ready: true } prepared) Destroy(prepared.Root);
        _prepared = null;
    }
}
