/*
 * Measures the managed memory taken by repeated dents and repeated box counts. Each test builds a
 * small scene in its own engine, runs one short frame so that start-up work falls outside the
 * measurement, then passes 50 calls to Allocated and expects zero.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Terrain.Damage;

/// <summary>Dents and box counts run inside physics callbacks; after the first one they allocate nothing.</summary>
public sealed class SteadyStateAllocationTests
{
    /// <summary>
    /// The delegates are created before the measurement starts, so only what the repeated calls
    /// allocate is counted.
    /// </summary>
    private static long Allocated(Action action, int times) => Allocations.Least(() =>
    {
        for (int i = 0; i < times; i++) action();
    });

    [Fact]
    public void A_dent_allocates_nothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var body = new GameObject("Body");
        body.AddComponent<MeshFilter>().SharedMesh = SphereMesh.Create(1f, 32, 16);
        Game.Terrain.Damage damage = DamageKit.AddConfigured<Game.Terrain.Damage>(body, d => d.impactDirManipulator = 0.5f);
        engine.Frame(0.001f);

        Assert.Equal(0, Allocated(() => damage.OnMeshForce(new Vec3(0f, 0f, 1f), 0.01f), 50));
    }

    [Fact]
    public void A_box_count_allocates_nothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var hud = new GameObject("HUD");
        Slider money = hud.AddComponent<Slider>();
        DamageKit.AddConfigured<UIManager>(hud, ui => AuthoredFields.Set(ui, "m_moneySlider", money));
        // The boxes sit at x = -1, -0.5, 0, 0.5 and 1, each 0.4 wide, so they do not touch and all
        // lie within the 4 x 2 x 4 volume around the origin.
        for (int i = 0; i < 5; i++)
        {
            var box = new GameObject("Box") { Layer = 8 };
            box.Transform.Position = new Vec3(i * 0.5f - 1f, 0.5f, 0f);
            box.AddComponent<BoxCollider>().Size = new Vec3(0.4f);
        }
        var go = new GameObject("Counter");
        BoxCollider volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vec3(4f, 2f, 4f);
        BoxController counter = DamageKit.AddConfigured<BoxController>(go, c =>
        {
            // Bit 8 matches the layer given to the boxes above; change one and the other must
            // follow.
            AuthoredFields.Set(c, "m_layerMask", 1 << 8);
            AuthoredFields.Set(c, "m_boxCollider", volume);
        });
        engine.Frame(0.001f);

        Assert.Equal(0, Allocated(counter.CollisionsDetect, 50));
        // Guards against an empty pass: a count that found no boxes could also allocate nothing,
        // but it would leave the bar at zero.
        Assert.True(money.Value > 0f);
    }
}
