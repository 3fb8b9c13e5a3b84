using Trailhaul.Game.Water;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Game.Tests.Water;

/// <summary>The water test level as authored: the scripted buoy keeps the pool's surface moving.</summary>
[Trait("Category", "Level")]
public sealed class WaterTestLevelTests
{
    private const string LevelPath = "templates/levels/WaterTest.template.json";

    private static string AssetsRoot() => Acceptance.ShippedAssets.Root;

    [Fact]
    public void BuoyMakesWavesOnAStableSurface()
    {
        using var engine = new Engine();
        engine.RegisterAssembly(typeof(SpindraSurface).Assembly);
        using var log = new WaterLog();
        AssetDatabase db = AssetDatabase.Install(engine, AssetsRoot());

        var descriptor = db.Load<SpindraDescriptor>("data/water_pool.asset.json");
        Assert.True(descriptor.IsInitialized);
        EngineObject.Instantiate(db.Load<Template>(LevelPath));
        engine.Steps(150);

        SpindraSurface pool = GameObject.Find("Pool")!.GetComponent<SpindraSurface>()!;
        Assert.True(pool.IsInitialized);
        Assert.Same(descriptor, pool.Descriptor);
        Assert.Equal((128, 96), (pool.ResolutionX, pool.ResolutionZ));
        Assert.Equal((16f, 12f), (pool.Width, pool.Depth));
        Assert.True(pool.CheckStabilityCondition());
        Assert.Equal("water", pool.Renderer!.SharedMaterial!.Shader);

        Assert.Equal(1, pool.InteractorCount);
        Assert.True(pool.IsAwake);
        Assert.True(pool.MeshUploads > 100);
        float max = pool.heights.Max(MathF.Abs);
        Assert.InRange(max, 0.005f, 0.3f);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info && l.Text.Contains("Spindra", StringComparison.Ordinal));
    }
}
