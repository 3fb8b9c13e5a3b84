using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A prop with a health budget: every collision costs a fixed amount, whatever its strength, and
/// when the budget is spent the prop is swapped for its broken version.
/// </summary>
public sealed class BreakObject : Behaviour
{
    private const float CollisionDamage = 40f;

    /// <summary>Remaining health.</summary>
    public float health;

    /// <summary>The broken version that replaces the prop.</summary>
    public Template? destroyed_ob;

    // The prop's object goes at the end of the frame; later hits in the same frame must not
    // spawn a second broken copy.
    private bool _broken;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (health > 0f) GameObject.SendMessageUpwards(nameof(GetBulletDamage), CollisionDamage);
    }

    /// <summary>Receiver of the damage message: breaks the prop once its health is used up.</summary>
    public void GetBulletDamage(float damage)
    {
        health -= damage;
        if (health > 0f || _broken) return;
        _broken = true;
        if (destroyed_ob is not null)
            Instantiate(destroyed_ob, Transform.Position, Transform.Rotation);
        else
            Log.Error($"BreakObject on {GameObject.Name} has no broken version to show.");
        Destroy(GameObject);
    }
}
