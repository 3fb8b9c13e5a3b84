/*
 * Tests the light effect in its two modes on a lamp built in code. Flicker mode changes the
 * intensity by a repeating delayed call, while smooth mode moves it in each frame. In both the
 * glow's alpha is worked out from the intensity, which Alpha repeats here as the expected value.
 * Because the delayed call runs after the frame step, the glow lags one frame behind in flicker
 * mode and not in smooth mode.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Level.Effects;

public sealed class LightFlashingTests
{
    /// <summary>
    /// The alpha gets overwritten by the effect; the three unequal colour parts reveal any change
    /// to the rest of the tint.
    /// </summary>
    private static readonly Rgba GlowColor = new(0.2f, 0.4f, 0.6f, 0.9f);

    private static (LightFlashing Flashing, Light Light, Renderer Glow) Build(bool useSmooth, float min = 0.5f, float max = 5f)
    {
        var go = new GameObject("Lamp");
        Light light = go.AddComponent<Light>();
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(go.Transform, false);
        var material = new Material(ShaderCatalog.Particles);
        material.SetColor("_TintColor", GlowColor);
        MeshRenderer renderer = glow.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // The glow object and the range are set while the component is being added, before its
        // first frame.
        LightFlashing flashing = GameTestKit.AddConfigured<LightFlashing>(go, f =>
        {
            f.useSmooth = useSmooth;
            f.min = min;
            f.max = max;
            f.mGlow = glow;
        });
        return (flashing, light, renderer);
    }

    /// <summary>
    /// Maps min to 0.5 and max to 1. With 0.5 to 5, intensity 1 gives 0.5 / 4.5 × 0.5 + 0.5, about
    /// 0.556.
    /// </summary>
    private static float Alpha(float intensity, float min = 0.5f, float max = 5f) => (intensity - min) / (max - min) * 0.5f + 0.5f;

    [Fact]
    public void Flicker_mode_jumps_to_a_new_intensity_every_0_2_s_and_the_glow_alpha_follows()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (flashing, light, glow) = Build(useSmooth: false);
        const float dt = 1f / 100f;
        float last = light.Intensity;
        var changes = new List<double>();
        for (int frame = 1; frame <= 200; frame++)
        {
            // the glow is set in the frame step, before the frame's delayed calls change the light
            float seen = light.Intensity;
            engine.Frame(dt);
            if (light.Intensity != last)
            {
                changes.Add(engine.Time.GameTimeExact);
                last = light.Intensity;
            }
            // The first change is due at 0.2 s, frame 20 at 100 frames a second; until then the
            // light must hold its starting intensity of exactly 1.
            Assert.InRange(light.Intensity, frame < 20 ? 1f : 0.5f, frame < 20 ? 1f : 5f);
            Rgba tint = glow.Material!.GetColor("_TintColor");
            Assert.Equal(Alpha(seen), tint.A, 5);
            // The expected colour borrows the actual alpha, so this line tests red, green and blue
            // alone.
            Assert.Equal(GlowColor with { A = tint.A }, tint);
        }

        // Two seconds hold ten intervals of 0.2 s; rounding may push the last one past the end.
        Assert.InRange(changes.Count, 9, 10);
        // The tolerance is just over one 0.01 s frame, since a call can only come on a frame.
        Assert.Equal(0.2, changes[0], 0.011);
        for (int i = 1; i < changes.Count; i++) Assert.Equal(0.2, changes[i] - changes[i - 1], 0.011);
        Assert.True(flashing.IsInvoking("OneLightChange"));
    }

    [Fact]
    public void Smooth_mode_drifts_every_frame_and_only_the_glow_alpha_changes()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (flashing, light, glow) = Build(useSmooth: true);
        float previous = light.Intensity;
        int moved = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            engine.Frame(0.02f);
            if (light.Intensity != previous) moved++;
            previous = light.Intensity;
            Assert.InRange(light.Intensity, 0.5f, 5f);
            Rgba tint = glow.Material!.GetColor("_TintColor");
            // Compared without tolerance, so Alpha must do its arithmetic in the same order as the
            // effect.
            Assert.Equal(GlowColor with { A = Alpha(light.Intensity) }, tint);
        }

        Assert.Equal(100, moved);
        Assert.False(flashing.IsInvoking("OneLightChange"));
    }

    [Fact]
    public void Smooth_step_moves_a_fraction_of_frame_time_times_smooth_time_towards_the_draw()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (_, light, _) = Build(useSmooth: true);
        // The first frame gets the component started, so the seeded frame below holds an ordinary
        // step only.
        engine.Frame(0.02f);
        float before = light.Intensity;

        GameRandom.Seed(5);
        float target = GameRandom.Range(0.5f, 5f);
        // Seeding again replays the number just drawn, so the component gets the same target. This
        // holds only while its draw is the first in the frame.
        GameRandom.Seed(5);
        engine.Frame(0.02f);

        // 0.2 is the 0.02 s frame times a smooth time of 10.
        Assert.Equal(before + (target - before) * 0.2f, light.Intensity, 5);
    }

    [Fact]
    public void A_light_without_a_range_keeps_the_glow_at_full_alpha()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // Equal ends make the range zero, which would mean dividing by zero in the alpha formula;
        // full alpha is the expected result.
        var (_, _, glow) = Build(useSmooth: false, min: 2f, max: 2f);
        engine.RunFor(0.5f);

        Assert.Equal(1f, glow.Material!.GetColor("_TintColor").A);
    }

    [Fact]
    public void An_object_without_a_light_warns_and_switches_the_effect_off()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // Capture starts before the component is added, so a warning at start-up is caught.
        using var logs = new LogCapture();
        var go = new GameObject("Lampless");
        LightFlashing flashing = go.AddComponent<LightFlashing>();
        engine.RunFor(0.5f);

        Assert.False(flashing.Enabled);
        Assert.Contains(logs.Messages(LogLevel.Warning), m => m.Contains("no light"));
    }

    [Fact]
    public void Flickering_allocates_nothing_per_frame()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Build(useSmooth: false);
        Build(useSmooth: true);
        // Start-up work may allocate, so it is run off before the measurement.
        engine.RunFor(0.5f);

        Assert.Equal(0, Allocations.Least(() => engine.RunFor(1f)));
    }
}
