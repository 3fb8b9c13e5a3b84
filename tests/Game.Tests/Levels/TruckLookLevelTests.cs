using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>What the authored levels do to the look of the level truck: dents where it hits, coats on its tyres.</summary>
public sealed class TruckLookLevelTests
{
    private const float Frame = 1f / 60f;
    private const int Bank = 2, Ramp = 3;

    private static TestHarness Play(int level)
    {
        var h = new TestHarness(BotLevelTests.AssetsRoot(), typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", level);
        h.LoadScene("Main");
        return h;
    }

    private static GameObject? FirstNamed(GameObject go, Func<GameObject, bool> match)
    {
        if (match(go)) return go;
        foreach (Transform child in go.Transform.Children)
        {
            if (FirstNamed(child.GameObject, match) is { } found) return found;
        }
        return null;
    }

    [Theory]
    [InlineData(Bank, "MudPatch", "templates/terrain/MudCoat.material.json")]
    [InlineData(Ramp, "SnowPatch", "templates/terrain/SnowCoat.material.json")]
    public void Tyres_leave_the_patch_in_its_own_coat_with_their_rims_clear_of_it(int level, string patchName, string coatPath)
    {
        using TestHarness h = Play(level);
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        Rgba coat = h.Assets!.Load<Material>(coatPath).Color;
        Transform patch = GameObject.Find(patchName)!.Transform;
        OffroadCarController? truck = null;
        h.Step(2, Frame);
        // a clean tyre's coats are skipped by the renderer: they would discard every fragment
        MeshRenderer cleanTyre = PlayerController.Instance!.MOffroadCarController!.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Tyre");
        Assert.All(Enumerable.Range(1, 2), slot => Assert.True(ShaderCatalog.DrawsNothing(cleanTyre.GetSharedMaterial(slot)!), $"clean coat slot {slot}"));
        bool past = h.StepUntil(() =>
        {
            bot.BeforeFrame(h.Engine, Frame);
            truck ??= PlayerController.Instance!.MOffroadCarController;
            // a second past the patch's far edge: every tyre's coat animation has run
            return truck && truck!.Transform.Position.Z > patch.Position.Z + 5f + 8f;
        }, 40f, Frame);
        Assert.True(past, $"the bot did not get past the {patchName}");

        foreach (string wheel in new[] { "ModelFL", "ModelFR", "ModelRL", "ModelRR" })
        {
            Transform model = truck!.Transform.Find(wheel)!;
            var tyre = model.Find("Tyre")!.GetComponent<MeshRenderer>()!;
            for (int slot = 1; slot <= 2; slot++)
            {
                Material m = tyre.GetSharedMaterial(slot)!;
                Assert.Equal(coat, m.Color);
                Assert.True(m.GetFloat(DirtControllerBrush.HeightName) > 0.05f, $"{wheel} slot {slot} coat height");
                Assert.False(ShaderCatalog.DrawsNothing(m), $"{wheel} slot {slot}: a coat that shows is drawn");
            }
            // both coat slots grow alike, so the renderer draws the coat once over the tyre
            Assert.True(tyre.GetSharedMaterial(2)!.DrawsLike(tyre.GetSharedMaterial(1)!), $"{wheel}: the two coat slots differ");
            // the coat is drawn over the tyre's own mesh, which leaves the rim's disc open
            float tyreInner = Radii(tyre.GetComponent<MeshFilter>()!.SharedMesh!).Min();
            float rimOuter = Radii(model.Find("Rim")!.GetComponent<MeshFilter>()!.SharedMesh!).Max();
            Assert.True(tyreInner >= rimOuter * 0.98f, $"{wheel}: tyre reaches in to {tyreInner:0.000} m over a rim of {rimOuter:0.000} m");
        }
    }

    // distance of each vertex from the wheel's axle (the mesh's own y axis)
    private static IEnumerable<float> Radii(Mesh mesh) => mesh.Vertices.Select(v => MathF.Sqrt(v.X * v.X + v.Z * v.Z));

    [Fact]
    public void Driving_into_the_bank_wall_at_8_m_s_dents_the_front_bumper_by_3_cm_or_more()
    {
        using TestHarness h = Play(Bank);
        h.Step(60, Frame);
        OffroadCarController truck = PlayerController.Instance!.MOffroadCarController!;
        var body = truck.GetComponent<Rigidbody>()!;
        var damage = truck.GetComponent<Trailhaul.Game.Terrain.Damage>()!;
        GameObject wall = h.Engine.Scenes.AllRoots()
            .Select(r => FirstNamed(r, g => g.Name.StartsWith("Barrier", StringComparison.Ordinal) && g.GetComponent<BoxCollider>() is not null))
            .First(g => g is not null)!;
        Bounds wallBox = wall.GetComponent<BoxCollider>()!.Bounds;

        // square on to the wall's near face, a metre off, rolling at 8 m/s
        bool fromLeft = wallBox.Center.X > truck.Transform.Position.X;
        float face = fromLeft ? wallBox.Min.X : wallBox.Max.X;
        Vec3 at = truck.Transform.Position;
        body.Rotation = QuatUtil.Euler(0f, fromLeft ? 90f : -90f, 0f);
        body.Position = new Vec3(face - (fromLeft ? 1f : -1f) * 3.6f, at.Y, wallBox.Center.Z);
        body.Velocity = new Vec3(fromLeft ? 8f : -8f, 0f, 0f);
        body.AngularVelocity = Vec3.Zero;
        Dictionary<MeshFilter, Vec3[]> before = damage.meshfilters.ToDictionary(f => f, f => (Vec3[])f.Mesh!.Vertices.Clone());
        Assert.All(damage.meshfilters, f => Assert.NotNull(f.Mesh!.StandIn));

        h.Step(60, Frame);

        Dictionary<string, float> deepest = before.ToDictionary(
            p => p.Key.Name,
            p => p.Key.Mesh!.Vertices.Select((v, i) => Vec3.Distance(v, p.Value[i])).Max());
        string parts = string.Join(", ", deepest.Select(p => $"{p.Key} {p.Value:0.000}"));
        Assert.True(deepest["BumperFront"] >= 0.03f, $"deepest dents: {parts}");
        Assert.Equal("BumperFront", deepest.MaxBy(p => p.Value).Key);
        // the window draws a dented panel's own mesh, and an untouched one's cheaper stand-in
        Assert.All(before.Keys, f => Assert.True((f.Mesh!.StandIn is null) == (deepest[f.Name] > 0f), $"{f.Name}: dent {deepest[f.Name]:0.0000}, stand-in {f.Mesh.StandIn is not null}"));
        Assert.Contains(deepest, p => p.Value == 0f);
        // the dent shades: where the bumper moved, its normals follow its new shape
        MeshFilter bumperFilter = before.Keys.First(f => f.Name == "BumperFront");
        Mesh bumper = bumperFilter.Mesh!;
        Mesh fresh = bumper.Clone();
        fresh.RecalculateNormals();
        int checkedNormals = 0;
        for (int i = 0; i < bumper.VertexCount; i++)
        {
            if (Vec3.Distance(bumper.Vertices[i], before[bumperFilter][i]) < 1e-4f) continue;
            Assert.True(Vec3.Dot(fresh.Normals[i], bumper.Normals[i]) > 0.999f, $"normal {i} is stale");
            checkedNormals++;
        }
        Assert.True(checkedNormals > 10, $"{checkedNormals} dented vertices");
    }
}
