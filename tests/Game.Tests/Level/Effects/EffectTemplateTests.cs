using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Terrain.Mechanisms;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Level.Effects;

/// <summary>The authored effect templates, loaded from the assets folder and played.</summary>
public sealed class EffectTemplateTests
{
    private static TestHarness Harness() => new(MechanismTemplateTests.AssetsRoot(), typeof(LightFlashing).Assembly);

    private static GameObject Clone(TestHarness h, string file)
    {
        Template t = h.Assets!.Load<Template>("templates/effects/" + file);
        return h.Build(() => EngineObject.Instantiate(t, Vec3.Zero, Quat.Identity));
    }

    [Fact]
    public void Flickering_light_flickers_within_its_range_and_its_glow_pulses()
    {
        using TestHarness h = Harness();
        GameObject lamp = Clone(h, "FlickeringLight.template.json");
        Light light = lamp.GetComponent<Light>()!;
        Renderer glow = lamp.Transform.Find("Glow")!.GetComponent<Renderer>()!;
        var intensities = new HashSet<float>();
        var alphas = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            intensities.Add(light.Intensity);
            alphas.Add(glow.Material!.GetColor("_TintColor").A);
        }

        Assert.InRange(intensities.Count, 9, 12);
        Assert.All(intensities.Where(v => v != 2f), v => Assert.InRange(v, 0.5f, 5f));
        Assert.All(alphas, a => Assert.InRange(a, 0.5f, 1f));
        Assert.True(alphas.Count > 5);
        Assert.Empty(h.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Flashing_sign_flashes_its_letters_only()
    {
        using TestHarness h = Harness();
        GameObject sign = Clone(h, "FlashingSign.template.json");
        Renderer letters = sign.Transform.Find("Letters")!.GetComponent<Renderer>()!;
        Renderer board = sign.Transform.Find("Board")!.GetComponent<Renderer>()!;
        var emissions = new HashSet<Rgba>();
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            emissions.Add(letters.Material!.GetColor("_EmissionColor"));
        }

        Assert.True(emissions.Count > 30);
        Assert.Equal(Rgba.Black, board.SharedMaterial!.GetColor("_EmissionColor"));
        Assert.Empty(h.Logs.Messages(LogLevel.Warning));
    }
}
