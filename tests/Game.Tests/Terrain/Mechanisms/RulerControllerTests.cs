/*
 * Checks the height ruler: once a truck-layer collider has entered its volume, it follows the
 * truck's height, keeps the best value, moves a cube and writes whole metres to its labels. Build
 * wires the private fields and Arm fakes the entry, so most tests can place the truck freely. Each
 * height is set first and takes effect in the next frame. The best height carries over from frame
 * to frame, so the order of positions matters.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

public sealed class RulerControllerTests
{
    private sealed record Ruler(MechanismRig Rig, RulerController Controller, Text[] Labels, Transform Cube);

    private static readonly Vec3 CubeStart = new(3f, 0f, -2f);

    /// <summary>
    /// The previous best goes straight into m_scoreValue, so a test can start from a record without
    /// driving up to it first.
    /// </summary>
    private static Ruler Build(float previousBest = 0f)
    {
        MechanismRig rig = MechanismRig.Build(new Vec3(-30f, 0f, 0f));
        Text[] labels = [new GameObject("Label A").AddComponent<Text>(), new GameObject("Label B").AddComponent<Text>()];
        var cube = new GameObject("Cube");
        cube.Transform.Position = CubeStart;
        var go = new GameObject("Ruler");
        MechanismRig.Volume(go, new Vec3(4f, 4f, 4f));
        RulerController ruler = GameTestKit.AddConfigured<RulerController>(go, r =>
        {
            AuthoredFields.Set(r, "m_score", new List<Text>(labels));
            AuthoredFields.Set(r, "m_cubeScore", cube.Transform);
            AuthoredFields.Set(r, "m_scoreValue", previousBest);
        });
        return new Ruler(rig, ruler, labels, cube.Transform);
    }

    private static void Arm(Ruler r) => GameTestKit.Callback(r.Controller, "OnTriggerEnter", r.Rig.TruckCollider);

    /// <summary>
    /// The rows fit a clamp from the old best to twice that best, here 10 to 20: 12.7 passes
    /// through, 25 is held at 20 and 5 is lifted to 10. The label is cut, not rounded, so 12.7
    /// gives 12m. A height below the best writes no label, which is why the last row stays empty.
    /// </summary>
    [Theory]
    [InlineData(12.7f, 12.7f, "12m")]
    [InlineData(25f, 20f, "25m")]
    [InlineData(10.5f, 10.5f, "10m")]
    [InlineData(5f, 10f, "")]
    public void Height_after_a_best_of_10_moves_the_cube_within_the_clamp_and_shows_whole_metres(float height, float cubeY, string label)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Ruler r = Build(previousBest: 10f);
        engine.Frame(0.02f);
        Arm(r);

        // At x = -30 the truck is outside the volume, so an armed ruler must follow height
        // wherever the truck is.
        r.Rig.TruckTransform.Position = new Vec3(-30f, height, 0f);
        engine.Frame(0.02f);

        Assert.Equal(new Vec3(CubeStart.X, cubeY, CubeStart.Z), r.Cube.Position);
        Assert.All(r.Labels, l => Assert.Equal(label, l.Value));
        // The stored best is the real height and not the clamped one: at 25 the cube stops at 20
        // but the best becomes 25.
        Assert.Equal(MathF.Max(10f, height), AuthoredFields.Get<float>(r.Controller, "m_scoreValue"));
    }

    [Fact]
    public void Best_height_only_grows_and_the_cube_follows_from_below()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Ruler r = Build();
        engine.Frame(0.02f);
        Arm(r);

        (float Y, float Cube, string Label)[] path =
        [
            (-3f, 0f, ""),     // below world height 0: nothing to show
            (4.2f, 0f, "4m"),  // clamp(4.2, 0, 0) with the best from before the frame
            (6f, 6f, "6m"),
            (2f, 6f, "6m"),    // falling: the cube rests at the best height
            (7.9f, 7.9f, "7m"),
        ];
        // Each row starts from the best the rows before it left behind. After 4.2 the clamp runs
        // from 4.2 to 8.4, so 6 passes unchanged; after 6, a fall to 2 is lifted back to 6.
        foreach (var (y, cube, label) in path)
        {
            r.Rig.TruckTransform.Position = new Vec3(0f, y, 0f);
            engine.Frame(0.02f);
            Assert.Equal(cube, r.Cube.Position.Y, 5);
            Assert.Equal(label, r.Labels[0].Value);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(8)]
    public void Ruler_tracks_only_once_the_truck_layer_has_entered(int layer)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Ruler r = Build();
        engine.Frame(0.02f);
        // A layer of -1 stands for no entry at all, so that row makes no callback.
        if (layer >= 0) GameTestKit.Callback(r.Controller, "OnTriggerEnter", MechanismRig.Visitor(layer, Vec3.Zero));

        // Height 9 is above the 4 unit high volume, so this move does not count as an entry by
        // itself.
        r.Rig.TruckTransform.Position = new Vec3(0f, 9f, 0f);
        engine.Frame(0.02f);

        Assert.Equal(CubeStart, r.Cube.Position);
        Assert.Equal("", r.Labels[0].Value);
    }

    [Fact]
    public void Truck_entering_the_volume_through_physics_arms_the_ruler_for_good()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Ruler r = Build();
        engine.Frame(0.02f);

        r.Rig.TruckTransform.Position = new Vec3(0f, 1f, 0f);
        engine.RunFor(0.1f);
        // The truck is now far outside on x, so the 3m label can only come from tracking that goes
        // on after the exit.
        r.Rig.TruckTransform.Position = new Vec3(40f, 3.5f, 0f);
        engine.RunFor(0.1f);

        Assert.Equal("3m", r.Labels[1].Value);
    }

    [Fact]
    public void Rising_within_one_metre_allocates_nothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Ruler r = Build();
        engine.Frame(0.02f);
        Arm(r);
        r.Rig.TruckTransform.Position = new Vec3(0f, 5.01f, 0f);
        // This frame writes 5m before measuring starts, so building that string is not counted.
        engine.Frame(0.02f);

        // each round climbs a further 10 cm; seven rounds (two warm-up, five measured) stay within the metre
        float height = 5.01f;
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                // Each frame sets a new best while the whole metre stays 5, so a label string
                // rebuilt on every new best would show up as an allocation.
                height += 0.01f;
                r.Rig.TruckTransform.Position = new Vec3(0f, height, 0f);
                engine.Frame(0.02f);
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal("5m", r.Labels[0].Value);
    }
}
