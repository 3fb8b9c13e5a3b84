/*
 * Loads the authored effect templates through the real asset path and steps them, so wrong
 * references or values in the files show up here. Harness prepares the assets, Clone puts one
 * template into the scene, and each test collects what the renderer or light shows per step. Steps
 * are a sixtieth of a second, so 120 of them cover 2 s.
 */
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
    private static TestHarness Harness()
    {
        // The assembly that holds LightFlashing goes in as well, since the templates use the
        // game's own components.
        var h = new TestHarness(MechanismTemplateTests.AssetsRoot(), typeof(LightFlashing).Assembly);
        // images are decoded by the window host; here a placeholder texture stands in for each file
        h.Assets!.RegisterLoader(".png", _ => new Texture2D(1, 1));
        return h;
    }

    private static GameObject Clone(TestHarness h, string file)
    {
        Template t = h.Assets!.Load<Template>("templates/effects/" + file);
        // Instantiation runs inside the harness's Build, at the origin and without rotation.
        return h.Build(() => EngineObject.Instantiate(t, Vec3.Zero, Quat.Identity));
    }

    [Fact]
    public void Flickering_light_flickers_within_its_range_and_its_glow_pulses()
    {
        using TestHarness h = Harness();
        GameObject lamp = Clone(h, "FlickeringLight.template.json");
        Light light = lamp.GetComponent<Light>()!;
        Renderer glow = lamp.Transform.Find("Glow")!.GetComponent<Renderer>()!;
        // Sets keep distinct values only, so their counts tell how often something changed.
        var intensities = new HashSet<float>();
        var alphas = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            intensities.Add(light.Intensity);
            alphas.Add(glow.Material!.GetColor("_TintColor").A);
        }

        // One change per 0.2 s gives about 10 in 2 s, plus the starting intensity; the range
        // leaves room for a tick at either end.
        Assert.InRange(intensities.Count, 9, 12);
        Assert.All(intensities.Where(v => v != 2f), v => Assert.InRange(v, 0.5f, 5f));
        Assert.All(alphas, a => Assert.InRange(a, 0.5f, 1f));
        Assert.True(alphas.Count > 5);
        // A LightFlashing that finds no light warns, so an empty log also shows that the template
        // is wired up.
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
        // The board is a sibling of the letters and must keep its black emission.
        Assert.Equal(Rgba.Black, board.SharedMaterial!.GetColor("_EmissionColor"));
        Assert.Empty(h.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Animated_sign_pages_through_its_16_chevron_frames_and_loops()
    {
        using TestHarness h = Harness();
        GameObject sign = Clone(h, "AnimatedChevronSign.template.json");
        Material face = sign.Transform.Find("Face")!.GetComponent<Renderer>()!.Material!;
        Assert.NotNull(face.MainTexture);
        var offsets = new List<System.Numerics.Vector2>();
        for (int i = 0; i < 150; i++)
        {
            h.Step();
            System.Numerics.Vector2 o = face.MainTextureOffset;
            // Only changes are stored, so the list is the sequence of frames shown, however many
            // steps each one lasts.
            if (offsets.Count == 0 || offsets[^1] != o) offsets.Add(o);
        }

        // A quarter each way shows one cell of a 4 by 4 sheet.
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0.25f), face.MainTextureScale);
        // 16 frames a second for 2.5 s: the sheet once, then again from frame 0
        Assert.InRange(offsets.Count, 38, 41);
        // Entry 16 is the seventeenth frame shown, the first of the second round.
        Assert.Equal(offsets[0], offsets[16]);
        Assert.Equal(16, offsets.Take(16).Distinct().Count());
        Assert.Empty(h.Logs.Messages(LogLevel.Warning));
    }
}
