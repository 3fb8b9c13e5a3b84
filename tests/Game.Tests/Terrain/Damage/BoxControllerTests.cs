/*
 * Tests BoxController, which counts colliders in a box volume and eases the HUD's money slider
 * towards 0.125 per collider. Build sets up the slider, the boxes and the counter, and joins them
 * through authored fields before the creation step runs. Some tests call CollisionsDetect once
 * after a frame too short for a physics step, which isolates a single step; others let the engine
 * run and check what several steps add up to. A step of 0.02 s covers 2 % of the distance left.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Terrain.Damage;

public sealed class BoxControllerTests
{
    private const int BoxLayer = 8;

    private sealed class Yard
    {
        /// <summary>
        /// These fields are null only until Build has filled them, which it does before it returns
        /// the yard.
        /// </summary>
        public Slider Money = null!;
        public BoxController Counter = null!;
        public GameObject Boxes = null!;
    }

    /// <summary>A HUD with a money bar, and a counter whose 4 × 2 × 4 volume sits 1 m above it.</summary>
    private static Yard Build(int boxesInside, Vec3? counterPosition = null, Quat? counterRotation = null, Vec3? volumeCentre = null)
    {
        var yard = new Yard();
        var hud = new GameObject("HUD");
        // The slider sits on a child of the HUD, so a test can hide the bar by switching off its
        // parent.
        var barGo = new GameObject("Money");
        barGo.Transform.SetParent(hud.Transform, false);
        yard.Money = barGo.AddComponent<Slider>();
        DamageKit.AddConfigured<UIManager>(hud, ui => AuthoredFields.Set(ui, "m_moneySlider", yard.Money));

        yard.Boxes = new GameObject("Boxes");
        // Fills the volume in a 4 × 2 × 4 grid with 1 m spacing, x first, then height, then z. Box
        // 13 lands at (-0.5, 1.5, -0.5): 13 % 4 = 1, 13 / 4 % 2 = 1, 13 / 8 = 1. There is room for
        // 32 boxes; more would run out of the volume in z.
        for (int i = 0; i < boxesInside; i++) Box($"Box{i}", new Vec3(-1.5f + i % 4, 0.5f + i / 4 % 2, -1.5f + i / 8));

        var counterGo = new GameObject("Counter");
        counterGo.Transform.SetPositionAndRotation(counterPosition ?? Vec3.Zero, counterRotation ?? Quat.Identity);
        BoxCollider volume = counterGo.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = volumeCentre ?? new Vec3(0f, 1f, 0f);
        volume.Size = new Vec3(4f, 2f, 4f);
        yard.Counter = DamageKit.AddConfigured<BoxController>(counterGo, c =>
        {
            AuthoredFields.Set(c, "m_boxesParent", yard.Boxes.Transform);
            // The field takes a bit mask, not a layer number: layer 8 becomes 256.
            AuthoredFields.Set(c, "m_layerMask", 1 << BoxLayer);
            AuthoredFields.Set(c, "m_boxCollider", volume);
        });
        return yard;

        void Box(string name, Vec3 position, int layer = BoxLayer)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.SetParent(yard.Boxes.Transform, false);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>().Size = new Vec3(0.4f);
        }
    }

    /// <summary>
    /// The position is in world space, and the box can be put on another layer to test the mask.
    /// </summary>
    private static GameObject AddBox(Yard yard, Vec3 position, int layer = BoxLayer)
    {
        var go = new GameObject("Extra") { Layer = layer };
        go.Transform.SetParent(yard.Boxes.Transform, false);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vec3(0.4f);
        return go;
    }

    /// <summary>
    /// Expected value is start + (boxes × 0.125 − start) × 0.02. For 16 boxes that is 0.99 + (2 −
    /// 0.99) × 0.02 = 1.0102, which the slider cuts to 1.
    /// </summary>
    [Theory]
    [InlineData(8, 0f, 0.02f)]     // target 1, 2 % of the way at a 0.02 s step
    [InlineData(4, 0f, 0.01f)]
    [InlineData(12, 0f, 0.03f)]    // target 1.5
    [InlineData(0, 0.5f, 0.49f)]
    [InlineData(16, 0.99f, 1f)]    // the bar holds its own range
    public void One_step_eases_the_bar_towards_an_eighth_per_box(int boxes, float start, float expected)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Yard yard = Build(boxes);
        yard.Money.Value = start;
        // Runs the start step but is too short for a physics step; with one, the bar would already
        // have moved before the call below.
        engine.Frame(0.001f);

        yard.Counter.CollisionsDetect();

        Assert.Equal(expected, yard.Money.Value, 5);
    }

    [Fact]
    public void Every_physics_step_moves_two_percent_of_the_remaining_distance()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Yard yard = Build(8);
        engine.RunFor(0.2f);   // ten steps
        // Each step leaves 98 % of the distance, so ten steps from 0 towards 1 reach 1 − 0.98¹⁰,
        // about 0.183.
        Assert.Equal(1f - MathF.Pow(0.98f, 10f), yard.Money.Value, 4);
    }

    [Fact]
    public void Hidden_bar_is_left_alone_while_boxes_are_counted()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Yard yard = Build(8);
        yard.Money.Value = 0.3f;
        // Switching off the HUD object makes the bar inactive through its parent; the slider's own
        // flag stays as it was.
        yard.Money.Transform.Parent!.GameObject.SetActive(false);
        engine.RunFor(0.2f);
        Assert.Equal(0.3f, yard.Money.Value);

        yard.Money.Transform.Parent!.GameObject.SetActive(true);
        engine.RunFor(0.02f);
        // Just one step's worth, 0.3 to 0.314: the steps that passed while the bar was hidden are
        // not made up.
        Assert.Equal(0.3f + 0.7f * 0.02f, yard.Money.Value, 5);
    }

    [Fact]
    public void Volume_is_world_aligned_and_counts_colliders_on_the_mask()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // Turned counter: its centre offset (3,1,0) is not turned with it.
        Yard yard = Build(0, counterRotation: QuatUtil.Euler(0f, 90f, 0f), volumeCentre: new Vec3(3f, 1f, 0f));
        AddBox(yard, new Vec3(3f, 1f, 0f));                     // inside
        AddBox(yard, new Vec3(0f, 1f, -3f));                    // where a turned offset would put it
        AddBox(yard, new Vec3(3.5f, 1f, 1.5f), layer: 0);       // inside but not a box layer
        GameObject twin = AddBox(yard, new Vec3(2f, 1f, 1f));   // inside, with a second collider
        var lid = new GameObject("Lid") { Layer = BoxLayer };
        // The lid has no offset from its parent, so its collider lies in the volume too.
        lid.Transform.SetParent(twin.Transform, false);
        lid.AddComponent<BoxCollider>().Size = new Vec3(0.3f);
        engine.Frame(0.001f);

        yard.Counter.CollisionsDetect();

        // Three colliders count: the first box, the twin and its lid, so the target goes by
        // colliders and not by whole boxes. A turned volume or an ignored mask would change the
        // number.
        Assert.Equal(3 * 0.125f * 0.02f, yard.Money.Value, 6);
    }

    [Fact]
    public void Many_boxes_are_all_counted()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Yard yard = Build(0);
        // Ten columns by eight rows, x from -1.8 to 1.8 and y from 0.3 to 1.7, all within the
        // volume. The boxes overlap, which does not matter for counting, and 80 is enough to
        // expose a small fixed limit on results.
        for (int i = 0; i < 80; i++) AddBox(yard, new Vec3(-1.8f + i % 10 * 0.4f, 0.3f + i / 10 * 0.2f, 0f));
        // The target is 80 × 0.125 = 10, so the range is raised above it to keep the slider from
        // cutting the value.
        yard.Money.MaxValue = 20f;
        engine.Frame(0.001f);

        yard.Counter.CollisionsDetect();

        Assert.Equal(80 * 0.125f * 0.02f, yard.Money.Value, 5);
    }

    [Fact]
    public void Start_collects_the_boxes_in_order()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Yard yard = Build(3);
        Assert.True(yard.Counter.IsStarted);
        // The list must follow the order in which the boxes were put under their parent.
        Assert.Equal(["Box0", "Box1", "Box2"], yard.Counter.BoxesInParent.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void Counter_without_a_HUD_counts_quietly()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Counter");
        BoxCollider volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Only the volume is set: there is no UIManager, no box parent and no mask. The test
        // passes if starting and stepping get through without them.
        BoxController counter = DamageKit.AddConfigured<BoxController>(go, c => AuthoredFields.Set(c, "m_boxCollider", volume));
        engine.RunFor(0.1f);
        Assert.True(counter.IsStarted);
    }
}
