/*
 * Clones the terrain templates from the real assets folder and checks that they load as trigger
 * volumes, that a patch ties its height map to its update and ground materials, and that tyres
 * over a patch request prints at the right texture coordinates. Each test owns a TestHarness and
 * clones into it through Clone. Print positions are read back from the update material, while the
 * number of requested passes comes from TakePendingWork on the map. Taking that work also empties
 * it, so where a test calls it decides which steps are counted.
 */
using System.Numerics;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Terrain.Damage;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mud;

/// <summary>The terrain templates a level designer drops in, loaded from the assets folder.</summary>
public sealed class MudTemplateTests
{
    private const string Folder = "templates/terrain/";

    /// <summary>
    /// Position is the only thing callers vary: with no rotation the patch's axes match the
    /// world's, so expected texture coordinates follow from plain world offsets. Assets is there
    /// because the tests here build their harness with an assets root.
    /// </summary>
    private static GameObject Clone(TestHarness h, string file, Vec3 position)
    {
        Template t = h.Assets!.Load<Template>(Folder + file);
        return h.Build(() => EngineObject.Instantiate(t, position, Quat.Identity));
    }

    [Theory]
    [InlineData("MudPatch.template.json", 10)]
    [InlineData("SnowPatch.template.json", 0)]
    [InlineData("MudZone.template.json", 10)]
    [InlineData("SteeringZone.template.json", 0)]
    public void Template_loads_and_clones_as_a_trigger_volume(string file, int layer)
    {
        using var h = new TestHarness(DamageKit.AssetsRoot(), typeof(DirtControllerBrush).Assembly);
        GameObject go = Clone(h, file, Vec3.Zero);
        // The clone has to carry the bare template name, so "MudPatch.template.json" must give
        // "MudPatch" with nothing appended.
        Assert.Equal(file.Replace(".template.json", ""), go.Name);
        Assert.Equal(layer, go.Layer);
        Assert.True(go.GetComponent<BoxCollider>()!.IsTrigger);
        // Loading alone would not show errors logged by the components once they run, so a few
        // steps pass before the log is checked.
        h.Step(5);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("MudPatch.template.json", "#33241A")]
    [InlineData("SnowPatch.template.json", "#9EADC4")]
    public void A_patch_builds_its_height_map_and_ground_material_and_takes_tracks(string file, string trackColor)
    {
        using var h = new TestHarness(DamageKit.AssetsRoot(), typeof(DirtControllerBrush).Assembly);
        // Placed away from the origin so that a print computed from world position, without
        // subtracting the patch's own, would miss the expected coordinates.
        GameObject patch = Clone(h, file, new Vec3(5f, 0f, -5f));
        var brush = patch.GetComponent<DirtControllerBrush>()!;
        GameObject[] tires = Truck(out Transform truck);
        AuthoredFields.Set(brush, "m_tires", tires);

        // No step has run yet, so the map and both materials must already exist when Clone
        // returns.
        CustomRenderTexture map = brush.MDirtHeightMap!;
        Assert.Equal((256, 256, RenderTextureFormat.ARGBFloat), (map.Width, map.Height, map.Format));
        // It must be the same instance, not an equal copy: the brush's stamp values are read below
        // through the map's material.
        Assert.Same(brush.MHeightMapUpdate, map.Material);
        Assert.Equal(MudShaders.HeightUpdate, map.Material!.Shader);
        Assert.Equal(new Vector4(10f, 10f, 0f, 0f), map.Material.GetVector(MudShaders.PatchSize));

        Material ground = patch.Transform.Find("Ground")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(MudShaders.Surface, ground.Shader);
        Assert.Same(map, ground.GetTexture(MudShaders.HeightMap));
        Assert.Equal(new Vector4(10f, 10f, 0f, 0f), ground.GetVector(MudShaders.PatchSize));
        Rgba c = ground.GetColor(MudShaders.TrackColor);
        // Channels are floats from 0 to 1, so each is scaled and rounded before it is printed as
        // hex: 0.2 * 255 = 51, which is 33. Rounding keeps a small float error from dropping a
        // digit.
        Assert.Equal(trackColor, $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");

        h.Step();
        // This also empties the request, so the passes counted at the end come from the steps
        // after the truck moved in.
        Assert.True(map.TakePendingWork().Initialize);

        // two steps: tyre 1, 1 m right of and 1.5 m ahead of the truck at the patch's centre, went last
        truck.Position = new Vec3(5f, 0f, -5f);
        h.Step(2, 0.02f);
        // With the truck at the patch's centre only the tyre's offset counts: 1 / 10 + 0.5 = 0.6
        // across and 1.5 / 10 + 0.5 = 0.65 along.
        Vector4 at = map.Material.GetVector(DirtControllerBrush.DrawPosition);
        Assert.Equal(0.6f, at.X, 3);
        Assert.Equal(0.65f, at.Y, 3);
        Assert.True(map.TakePendingWork().Passes > 0);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_pickup_truck_driving_across_a_patch_leaves_prints_along_its_way()
    {
        using var h = new TestHarness(DamageKit.AssetsRoot(), typeof(DirtControllerBrush).Assembly);
        h.Build(() =>
        {
            // The truck registers itself with these two when it starts, so both are in the scene
            // before it is cloned.
            new GameObject("Player").AddComponent<Trailhaul.Game.Vehicle.PlayerController>();
            new GameObject("Needle").AddComponent<Trailhaul.Game.Vehicle.UISpeedometrController>();
            var ground = new GameObject("Level ground");
            // Half the box's 1 m height below zero, which puts its top face at y = 0.
            ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vec3(60f, 1f, 60f);
            return ground;
        });
        GameObject patch = Clone(h, "MudPatch.template.json", Vec3.Zero);
        // Starts 4 m short of the patch's near edge at z = -5, so the run begins with frames in
        // which the truck has yet to reach it.
        GameObject truck = h.Build(() => EngineObject.Instantiate(h.Assets!.Load<Template>("templates/vehicles/PickupTruck.template.json"), new Vec3(0f, 1f, -9f), Quat.Identity));
        var tires = new List<GameObject>();
        foreach (string wheel in new[] { "ModelFL", "ModelFR", "ModelRL", "ModelRR" }) tires.Add(truck.Transform.Find(wheel)!.Find("Tyre")!.GameObject);
        var brush = patch.GetComponent<DirtControllerBrush>()!;
        AuthoredFields.Set(brush, "m_tires", tires.ToArray());
        Material update = brush.MHeightMapUpdate!;

        var prints = new List<Vector2>();
        // 240 frames of 1/60 s make 4 s of driving.
        for (int frame = 0; frame < 240; frame++)
        {
            Trailhaul.Game.Vehicle.PlayerController.Instance!.MoveForward();
            h.Step(1, 1f / 60f);
            // Without a pass the material would still hold an older position, which would be
            // recorded twice.
            if (brush.MDirtHeightMap!.TakePendingWork().Passes == 0) continue;
            Vector4 at = update.GetVector(DirtControllerBrush.DrawPosition);
            prints.Add(new Vector2(at.X, at.Y));
        }

        // until a tyre is over the patch's own ground the passes keep the off-map default
        int first = prints.FindIndex(p => p.X is > 0f and < 1f && p.Y is > 0f and < 1f);
        // FindIndex gives -1 when nothing landed on the map, which the lower bound rejects; the
        // upper bound asks for at least 20 prints from the first one on.
        Assert.InRange(first, 0, prints.Count - 20);
        Assert.All(prints.Take(first), p => Assert.Equal(new Vector2(-10f, -10f), p));
        // The lead-in at -10 has to go before the travel is measured, or the jump onto the map
        // alone would pass the 0.3 limit, which stands for 3 m of a 10 m patch.
        prints = prints.Skip(first).ToList();
        Assert.All(prints, p => Assert.True(p.X is > 0f and < 1f && p.Y is > 0f and < 1f, $"{p}"));
        // driving along +z the prints move up the map's v
        Assert.True(prints[^1].Y - prints[0].Y > 0.3f, $"from {prints[0]} to {prints[^1]}");
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Builds a kinematic truck that moves only when its position is written, parked at x = 60
    /// clear of the patch. The caller gets the root to move it and the tyres to hand to the brush;
    /// the tyres are children, so they follow the root.
    /// </summary>
    private static GameObject[] Truck(out Transform root)
    {
        var truck = new GameObject("Truck") { Layer = 9 };
        truck.Transform.Position = new Vec3(60f, 0f, 0f);
        truck.AddComponent<Rigidbody>().IsKinematic = true;
        var box = truck.AddComponent<BoxCollider>();
        box.Center = new Vec3(0f, 1.5f, 0f);
        var tires = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            tires[i] = new GameObject("Tire" + i) { Layer = 9 };
            tires[i].Transform.SetParent(truck.Transform, false);
            tires[i].Transform.LocalPosition = MudRig.TireOffset(i);
            tires[i].AddComponent<MeshRenderer>().SharedMaterials = [new Material(), new Material(MudShaders.Coat)];
        }
        root = truck.Transform;
        return tires;
    }
}
