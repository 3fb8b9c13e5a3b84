/*
 * Checks that a sign's emission follows a ping-pong of game time, passed through the sRGB curve
 * and multiplied by the base colour. The length of the ping-pong is random in each frame, so the
 * main test seeds the generator, draws the number itself and seeds again before the frame. The
 * other tests cover the curve alone, the choice of renderer and the allocations.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Level.Effects;

public sealed class TextFlashTests
{
    private static MeshRenderer Sign(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        // A material of its own for each sign keeps a flash on one from showing on another.
        r.SharedMaterial = new Material();
        return r;
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 0f, 0.8f, 2f)]
    public void Emission_is_the_base_colour_times_the_gamma_of_a_ping_pong_whose_length_is_drawn_each_frame(float r, float g, float b, float a, float frequency)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MeshRenderer sign = Sign("Sign");
        // Taken before the first frame, while the renderer still shows the authored material.
        Material authored = sign.SharedMaterial!;
        var baseColor = new Rgba(r, g, b, a);
        TextFlash flash = GameTestKit.AddConfigured<TextFlash>(sign.GameObject, f =>
        {
            f.baseColor = baseColor;
            f.freqrency = frequency;
        });
        engine.Frame(0.02f);

        for (int frame = 0; frame < 120; frame++)
        {
            GameRandom.Seed(frame);
            // Must use the same bounds as the component's own draw, or the two numbers differ.
            float length = GameRandom.Range(0.1f, 1.1f);
            GameRandom.Seed(frame);
            engine.Frame(0.02f);
            // Time is read after the frame, so it is the time that frame ran at. The value rises
            // to the length and falls back: 0.8 with length 0.5 gives 0.2.
            float v = MathUtil.PingPong(Time.GameSeconds * frequency, length);
            Rgba expected = baseColor * TextFlash.LinearToGamma(v);
            Rgba actual = sign.Material!.GetColor("_EmissionColor");
            Assert.Equal(expected.R, actual.R, 5);
            Assert.Equal(expected.G, actual.G, 5);
            Assert.Equal(expected.B, actual.B, 5);
            // Alpha is scaled along with the colour.
            Assert.Equal(expected.A, actual.A, 5);
        }
        // the authored material is untouched: the renderer flashes its own copy
        Assert.Equal(Rgba.Black, authored.GetColor("_EmissionColor"));
        Assert.True(flash.Enabled);
    }

    /// <summary>
    /// The cases cover both parts of the curve: 0.002 lies on the straight part, 0.002 × 12.92 =
    /// 0.02584, and 0.5 on the power part. 1.1 can occur as a ping-pong value and must not be
    /// clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.002f, 0.02584f)]
    [InlineData(0.5f, 0.735357f)]
    [InlineData(1f, 1f)]
    [InlineData(1.1f, 1.0427f)]
    public void Linear_to_gamma_follows_the_srgb_curve(float linear, float gamma)
        => Assert.Equal(gamma, TextFlash.LinearToGamma(linear), 4);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flashes_the_set_renderer_or_else_the_first_one_on_the_object_or_its_children(bool set)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var root = new GameObject("Sign");
        // Letters is attached first, which makes it the one found when no renderer is set.
        MeshRenderer first = Sign("Letters", root.Transform);
        MeshRenderer other = Sign("Frame", root.Transform);
        GameTestKit.AddConfigured<TextFlash>(root, f =>
        {
            if (set) f.objToFlash = other;
            // Equal bounds fix the length at 0.5, so the random draw has no say in the outcome.
            f.minEmisson = 0.5f;
            f.maxEmisson = 0.5f;
        });
        engine.RunFor(0.5f);

        MeshRenderer flashed = set ? other : first, still = set ? first : other;
        Assert.NotEqual(Rgba.Black, flashed.Material!.GetColor("_EmissionColor"));
        Assert.Equal(Rgba.Black, still.Material!.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Flashing_allocates_nothing_per_frame()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // Nothing is configured, so this also relies on finding the renderer on the object itself.
        GameTestKit.AddConfigured<TextFlash>(Sign("Sign").GameObject);
        engine.RunFor(0.2f);

        Assert.Equal(0, Allocations.Least(() => engine.RunFor(1f)));
    }
}
