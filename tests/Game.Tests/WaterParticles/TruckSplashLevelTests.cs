using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Tests.Choice;
using Trailhaul.Game.Vehicle;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.WaterParticles;

[Trait("Category", "Level")]
public sealed class TruckSplashLevelTests
{
    // a water volume and then a mud volume across the truck's straight run to the finish
    private static readonly (string Effect, int Layer, float FromZ, float ToZ)[] Volumes =
    [
        ("WaterSplash", WaterParticleCollider.WaterLayer, 12f, 24f),
        ("MudSpray", WaterParticleCollider.DirtLayer, 35f, 42f),
    ];

    private static void AddVolume(float x, int layer, float fromZ, float toZ)
    {
        var go = new GameObject("Volume" + layer) { Layer = layer };
        go.Transform.Position = new Vec3(x, 0.5f, (fromZ + toZ) * 0.5f);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vec3(10f, 1f, toZ - fromZ);
    }

    [Fact]
    public void Button_driven_truck_shows_each_effect_only_inside_its_volume()
    {
        using TestHarness h = LevelSceneKit.Start("templates/levels/WaterTest.template.json");
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        h.Step(1);
        OffroadCarController truck = LevelSceneKit.Truck()!;
        foreach (var v in Volumes) AddVolume(truck.Transform.Position.X, v.Layer, v.FromZ, v.ToZ);
        Assert.NotNull(truck.GetComponentInChildren<WaterParticleCollider>());
        ParticleSystem[] emitters = truck.GetComponentsInChildren<ParticleSystem>();
        ParticleSystem[][] effects = [.. Volumes.Select(v => emitters.Where(p => p.GameObject.Name == v.Effect).ToArray())];
        Assert.All(effects, e => Assert.Equal(2, e.Length));

        var shownInside = new bool[Volumes.Length];
        var shownOutside = new bool[Volumes.Length];
        for (int i = 0; i < 60 * 20 && !LevelSceneKit.WinPanelOpen(); i++)
        {
            bot.BeforeFrame(h.Engine, LevelSceneKit.Frame);
            h.Step(1, LevelSceneKit.Frame);
            float z = truck.Transform.Position.Z;
            for (int k = 0; k < Volumes.Length; k++)
            {
                // the truck's colliders reach about 2.6 m either side of its centre
                bool inside = z > Volumes[k].FromZ - 2.8f && z < Volumes[k].ToZ + 2.8f;
                bool playing = effects[k].Any(e => e.IsPlaying);
                shownInside[k] |= playing && inside;
                shownOutside[k] |= playing && !inside;
            }
        }
        Assert.True(LevelSceneKit.WinPanelOpen());
        Assert.Equal([true, true], shownInside);
        Assert.Equal([false, false], shownOutside);
        Assert.All(emitters, e => Assert.False(e.IsPlaying));
    }
}
