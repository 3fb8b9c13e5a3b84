/*
 * Loads authored prop files, clones them into a physics world with a ground slab, steps that world
 * and checks how the props move, break, count boxes or dent. Each test opens its own harness
 * through Harness and brings props in through Clone, so nothing carries over between tests. The
 * harness has to come first, because the objects made afterwards live in its world.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Terrain.Damage;

/// <summary>The authored prop templates, loaded from the assets folder and played in the physics world.</summary>
public sealed class PropTemplateTests
{
    private const string Props = "templates/props/";

    private static TestHarness Harness()
    {
        var h = new TestHarness(DamageKit.AssetsRoot(), typeof(BreakObject).Assembly);
        var ground = new GameObject("Ground");
        // The slab is 1 m thick and centred at -0.5, so its upper face lies at y = 0 and heights
        // in the tests are heights above ground.
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(40f, 1f, 40f);
        return h;
    }

    /// <summary>
    /// Needs a harness that was given the assets root, as Harness does, since Assets is taken to be
    /// non-null here.
    /// </summary>
    private static GameObject Clone(TestHarness h, string file, Vec3 position)
    {
        Template t = h.Assets!.Load<Template>(Props + file);
        return h.Build(() => EngineObject.Instantiate(t, position, Quat.Identity));
    }

    [Theory]
    [InlineData("Barrel.template.json")]
    [InlineData("CargoBox.template.json")]
    [InlineData("CargoCounter.template.json")]
    [InlineData("BreakableCrate.template.json")]
    [InlineData("BreakableCrateBroken.template.json")]
    public void Template_loads_and_clones(string file)
    {
        using TestHarness h = Harness();
        GameObject go = Clone(h, file, Vec3.Zero);
        // "Barrel.template.json" has to give a clone named "Barrel", so the root's name in the
        // file must match the file name and cloning must add no suffix.
        Assert.Equal(file.Replace(".template.json", ""), go.Name);
        // A few steps run before the log is read, so errors from the clone's first steps fail the
        // test along with loading errors.
        h.Step(5);
        Assert.Empty(h.Logs.Messages(Platform.Services.LogLevel.Error));
    }

    [Fact]
    public void Barrel_stands_until_the_truck_drives_into_it()
    {
        using TestHarness h = Harness();
        GameObject barrel = Clone(h, "Barrel.template.json", new Vec3(0f, 0.45f, 0f));
        // Half a second of rest shows that the barrel neither sinks nor tips by itself, so the
        // later rise can be put down to the truck.
        h.StepSeconds(0.5f);
        Assert.InRange(barrel.Transform.Position.Y, 0.4f, 0.5f);

        var truck = new GameObject("Truck") { Layer = 9 };
        // The 1 m box spans y 0.1 to 1.1, clear of the ground, and its front starts at x = -2.5.
        // At 8 m/s it needs about 0.3 s to reach x = 0, well inside the 30 steps below.
        truck.Transform.Position = new Vec3(-3f, 0.6f, 0f);
        truck.AddComponent<BoxCollider>().Size = new Vec3(1f, 1f, 1f);
        Rigidbody body = truck.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        h.Step();
        body.Velocity = new Vec3(8f, 0f, 0f);
        float top = 0f;
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            // The peak is kept because the barrel may already be falling again when the loop ends.
            top = MathF.Max(top, barrel.Transform.Position.Y);
        }
        // kicked up off its 0.45 m stand (its spin cap keeps the hit from catapulting it)
        Assert.True(top > 1f, $"barrel rose to {top}");
    }

    [Fact]
    public void Crate_hit_by_a_falling_stone_flies_apart_into_its_pieces()
    {
        using TestHarness h = Harness();
        GameObject crate = Clone(h, "BreakableCrate.template.json", new Vec3(2f, 0.5f, 1f));
        var stone = new GameObject("Stone");
        stone.Transform.Position = new Vec3(2f, 2f, 1f);
        stone.AddComponent<SphereCollider>().Radius = 0.3f;
        stone.AddComponent<Rigidbody>();

        // The variable itself never becomes null; the crate tests as false once the engine has
        // destroyed it, which has to happen within 2 s.
        Assert.True(h.StepUntil(() => !crate, 2f));
        GameObject broken = Assert.Single(h.Engine.Scenes.AllRoots(), r => r.Name == "BreakableCrateBroken");
        // Checked before any further step, so the broken version must appear exactly where the
        // crate stood.
        Assert.Equal(new Vec3(2f, 0.5f, 1f), broken.Transform.Position);
        h.StepSeconds(0.3f);
        Transform left = broken.Transform.Find("WallLeft")!, right = broken.Transform.Find("WallRight")!;
        Assert.True(right.Position.X - left.Position.X > 1.5f, "the walls fly apart");
    }

    [Fact]
    public void Cargo_counter_fills_the_money_bar_when_its_eight_boxes_are_inside()
    {
        using TestHarness h = Harness();
        // The slider and the UIManager holding it are set up before the counter is cloned. The
        // field is set by its name as a string, so renaming m_moneySlider breaks this test at run
        // time, not at compile time.
        Slider money = h.Build(() =>
        {
            var hud = new GameObject("HUD");
            Slider s = new GameObject("Money").AddComponent<Slider>();
            s.Transform.SetParent(hud.Transform, false);
            AuthoredFields.Set(hud.AddComponent<UIManager>(), "m_moneySlider", s);
            return s;
        });
        GameObject counter = Clone(h, "CargoCounter.template.json", Vec3.Zero);
        h.StepSeconds(0.2f);
        // The boxes start outside the counting volume, so the bar has to stay at zero until they
        // are moved.
        Assert.Equal(0f, money.Value);

        foreach (Transform box in counter.GetComponent<BoxController>()!.BoxesInParent)
            box.GetComponent<Rigidbody>()!.Position = box.Position - new Vec3(3f, 0f, 0f);
        // 0.98 to the power 50 is about 0.364, so the bar should read about 0.64 after one second,
        // compared to two decimals.
        h.StepSeconds(1f);
        // 50 steps at 2 % towards 1
        Assert.Equal(1f - MathF.Pow(0.98f, 50f), money.Value, 2);
    }

    [Fact]
    public void Clones_share_the_file_mesh_and_a_dent_stays_on_its_own_clone()
    {
        using TestHarness h = Harness();
        GameObject a = Clone(h, "Barrel.template.json", new Vec3(0f, 0.45f, 0f));
        GameObject b = Clone(h, "Barrel.template.json", new Vec3(3f, 0.45f, 0f));
        MeshFilter fa = a.GetComponent<MeshFilter>()!, fb = b.GetComponent<MeshFilter>()!;
        Mesh shared = fb.SharedMesh!;
        Assert.Same(shared, fa.SharedMesh);
        // A copy is needed: if the dent wrote into the shared array, comparing that array with
        // itself would still pass.
        Vec3[] before = (Vec3[])shared.Vertices.Clone();
        // Only the first clone gets the component, so the second one shows whether the dent leaks
        // through the shared mesh.
        Game.Terrain.Damage damage = h.Build(() => a.AddComponent<Game.Terrain.Damage>());
        h.Step();

        damage.OnMeshForce(a.Transform.Position + new Vec3(0.3f, 0.45f, 0f), 1f);

        // The four checks belong together: the dented clone has moved to a mesh of its own, that
        // mesh really changed, the shared vertices did not, and the other clone still uses them.
        Assert.NotSame(shared, fa.SharedMesh);
        Assert.NotEqual(before, fa.SharedMesh!.Vertices);
        Assert.Equal(before, shared.Vertices);
        Assert.Same(shared, fb.SharedMesh);
    }
}
