/*
 * Tests BreakObject, which loses 40 health per collision and, once that is spent, is replaced by
 * its broken version. Most hits are made by calling OnCollisionEnter with an empty record, and the
 * last test uses a real contact. A broken prop goes only at the end of the frame, so tests run a
 * short frame before they check that it is gone. Pieces records what the template builds, so tests
 * can count broken versions and inspect where they appear.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Services;

namespace Trailhaul.Game.Tests.Terrain.Damage;

public sealed class BreakObjectTests
{
    private sealed class Pieces
    {
        public readonly List<GameObject> Built = [];
        public readonly CodeTemplate Template;

        /// <summary>
        /// The template calls this function whenever a broken version is built, so Built also holds
        /// ones that are still hidden.
        /// </summary>
        public Pieces() => Template = new CodeTemplate("Broken", parent =>
        {
            var go = new GameObject("Broken");
            go.Transform.SetParent(parent, false);
            Built.Add(go);
            return go;
        });
    }

    /// <summary>
    /// Health and template are set before the creation step, so anything prepared at that point
    /// already sees them. A null template is allowed and has its own test.
    /// </summary>
    private static BreakObject Prop(float health, Template? broken, GameObject? parent = null)
    {
        var go = new GameObject("Crate");
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return DamageKit.AddConfigured<BreakObject>(go, b => { b.health = health; b.destroyed_ob = broken; });
    }

    /// <summary>
    /// The record has no contacts and no speed, which shows that the damage does not depend on how
    /// hard the hit was.
    /// </summary>
    private static void Hit(BreakObject prop) => DamageKit.Callback(prop, "OnCollisionEnter", new Collision());

    [Theory]
    [InlineData(100f, 3)] // 100 → 60 → 20 → −20
    [InlineData(40f, 1)]
    [InlineData(41f, 2)]
    [InlineData(0f, 0)]   // never breaks
    [InlineData(-5f, 0)]
    public void Prop_breaks_on_the_collision_that_spends_its_health(float health, int breaksOn)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var pieces = new Pieces();
        BreakObject prop = Prop(health, pieces.Template);
        GameObject go = prop.GameObject;

        // A destroyed GameObject tests as false although the reference is still there, so the loop
        // ends once the prop has gone.
        for (int hit = 1; hit <= 5 && go; hit++)
        {
            Hit(prop);
            engine.Frame(0.001f);
            // The prop must be gone after the breaking hit and present after every earlier one.
            // With breaksOn 0 the two never match, so it has to survive all five.
            Assert.Equal(hit == breaksOn, !go);
            // the broken version may be built ahead, but it shows only from the break on
            Assert.Equal(hit >= breaksOn && breaksOn > 0 ? 1 : 0, pieces.Built.Count(b => b.ActiveInHierarchy));
            Assert.True(pieces.Built.Count <= 1, "one broken version built");
        }
        // Props that start at or below zero take no damage at all: the number itself must not
        // move.
        if (breaksOn == 0) Assert.Equal(health, prop.health);
    }

    [Fact]
    public void Broken_version_takes_the_world_pose_without_a_parent_and_appears_once()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var pieces = new Pieces();
        var shelf = new GameObject("Shelf");
        shelf.Transform.SetPositionAndRotation(new Vec3(3f, 1f, -2f), QuatUtil.Euler(0f, 90f, 0f));
        BreakObject prop = Prop(40f, pieces.Template, shelf);
        // The shelf's quarter turn carries local +z to world +x, so (0, 0.5, 1) from (3, 1, -2)
        // ends up at (4, 1.5, -2).
        prop.Transform.LocalPosition = new Vec3(0f, 0.5f, 1f);

        Hit(prop);
        // The first hit already spent all 40 health, but the prop still exists, so this hit must
        // not bring out a second broken version.
        Hit(prop); // a second hit before the end of the frame
        Assert.True(prop.GameObject, "destroyed at the end of the frame");
        engine.Frame(0.001f);

        GameObject broken = Assert.Single(pieces.Built);
        Assert.Null(broken.Transform.Parent);
        Assert.True(Vec3.Distance(new Vec3(4f, 1.5f, -2f), broken.Transform.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quat.Dot(shelf.Transform.Rotation, broken.Transform.Rotation)) > 0.9999f);
        Assert.False(prop.GameObject);
    }

    [Fact]
    public void A_hit_costs_the_prop_and_every_breakable_ancestor()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var pieces = new Pieces();
        BreakObject stack = Prop(100f, pieces.Template);
        var plain = new GameObject("Plain"); // no receiver in between: no error
        plain.Transform.SetParent(stack.Transform, false);
        // The crate hangs under Plain, which hangs under the stack, so a hit has to pass an object
        // with no BreakObject to reach the stack.
        BreakObject crate = Prop(100f, pieces.Template, plain);

        Hit(crate);

        Assert.Equal(60f, crate.health);
        Assert.Equal(60f, stack.health);
        // Damage travels upwards only: the stack drops to 20 while the crate below it stays at 60.
        Hit(stack);
        Assert.Equal(60f, crate.health);
        Assert.Equal(20f, stack.health);
    }

    [Fact]
    public void Prop_without_a_broken_version_logs_and_still_goes()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var logs = new LogCapture();
        BreakObject prop = Prop(10f, null);
        Hit(prop);
        engine.Frame(0.001f);
        Assert.False(prop.GameObject);
        // The message carries the object's name, which Prop sets to Crate.
        Assert.True(logs.Contains("BreakObject on Crate has no broken version", LogLevel.Error));
    }

    [Fact]
    public void A_gentle_touch_in_the_physics_world_breaks_a_weak_prop()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var pieces = new Pieces();
        BreakObject prop = Prop(40f, pieces.Template);
        prop.GameObject.AddComponent<BoxCollider>().Size = new Vec3(1f, 1f, 1f);
        var ball = new GameObject("Ball");
        // The crate's top is at 0.5 and the ball's underside at 0.8 − 0.25 = 0.55. It falls that
        // gap in about a tenth of a second, and this slow touch still costs the full 40.
        ball.Transform.Position = new Vec3(0f, 0.8f, 0f); // resting 0.05 above the crate
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();

        engine.RunFor(0.5f);

        Assert.False(prop.GameObject);
        Assert.Single(pieces.Built);
    }
}
