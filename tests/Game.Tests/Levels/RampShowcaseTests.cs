using System.Numerics;
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>
/// The set pieces beside Ramp's road: the lift the truck sets off as it passes, the detail maps put
/// on its deck at the same moment, the smooth lamp beside it and the animated chevron sign.
/// </summary>
public sealed class RampShowcaseTests
{
    private static void DriveToFinish(LevelPlay play, Action each)
    {
        Assert.NotNull(play.DriveToFinish(60f, each));
        play.AssertNoErrors();
    }

    /// <summary>Lift height by physics step since it set off, sampled after every frame.</summary>
    private static SortedDictionary<long, float> LiftProfile(float fps)
    {
        using LevelPlay play = LevelPlay.Start("Ramp", fps);
        Transform lift = play.Object("ShowcaseLift").Transform;
        float rest = lift.Position.Y;
        long start = -1;
        var profile = new SortedDictionary<long, float>();
        DriveToFinish(play, () =>
        {
            float y = lift.Position.Y;
            // a slow frame runs several steps: the first sample tells how many of them moved it
            if (start < 0 && y > rest + 1e-4f) start = play.Engine.Time.FixedStepCount - (long)MathF.Round((y - rest) / (3f * 0.02f / Lift.TravelSeconds));
            if (start >= 0) profile[play.Engine.Time.FixedStepCount - start] = y - rest;
        });
        Assert.True(start > 0, "the lift never moved");
        return profile;
    }

    [Fact]
    public void The_lift_rises_with_the_same_height_profile_at_24_and_60_fps()
    {
        SortedDictionary<long, float> smooth = LiftProfile(60f);
        SortedDictionary<long, float> slow = LiftProfile(24f);

        // 3 m in the travel time, the same height at every step both runs saw
        Assert.Equal(3f, smooth.Values.Last(), 4);
        Assert.Equal(3f, slow.Values.Last(), 4);
        long top = smooth.First(p => p.Value >= 3f - 1e-4f).Key;
        Assert.InRange(top * 0.02f, Lift.TravelSeconds - 0.03f, Lift.TravelSeconds + 0.03f);
        int compared = 0;
        foreach ((long step, float y) in slow)
        {
            if (!smooth.TryGetValue(step, out float other)) continue;
            Assert.True(MathF.Abs(y - other) < 1e-3f, $"step {step}: {y} m at 24 fps, {other} m at 60 fps");
            compared++;
        }
        Assert.True(compared > 30, $"{compared} steps compared");
    }

    [Fact]
    public void Passing_the_sensor_puts_detail_maps_on_the_deck_the_lamp_glows_smoothly_and_the_sign_plays()
    {
        using LevelPlay play = LevelPlay.Start("Ramp");
        float frame = play.Frame;
        Material deck = play.Find<MeshRenderer>("ShowcaseLift").SharedMaterial!;
        Assert.Null(deck.GetTexture(ShaderProperty.DetailAlbedoMap));

        GameObject lamp = play.Object("ShowcaseSmoothLamp");
        var flashing = lamp.GetComponentInChildren<LightFlashing>()!;
        Light light = flashing.GetComponent<Light>()!;
        Assert.True(flashing.useSmooth);
        Material glow = flashing.mGlow!.GetComponent<MeshRenderer>()!.Material!;
        Rgba glowColor = glow.GetColor(ShaderProperty.TintColor);

        Material face = play.Object("RampChevronSign").Transform.Find("Face")!.GetComponent<MeshRenderer>()!.Material!;
        var offsets = new HashSet<Vector2>();

        float last = light.Intensity, biggestStep = 0f;
        int changes = 0;
        DriveToFinish(play, () =>
        {
            float now = light.Intensity;
            biggestStep = MathF.Max(biggestStep, MathF.Abs(now - last));
            if (now != last) changes++;
            last = now;
            Assert.InRange(now, flashing.min, flashing.max);
            if (changes == 0) return;
            Rgba tint = glow.GetColor(ShaderProperty.TintColor);
            Assert.Equal((now - flashing.min) / (flashing.max - flashing.min) * 0.5f + 0.5f, tint.A, 4);
            Assert.Equal((glowColor.R, glowColor.G, glowColor.B), (tint.R, tint.G, tint.B));
            offsets.Add(face.GetTextureOffset(ShaderProperty.MainTex));
        });

        // the deck material now carries both detail maps, its detail shifted at random
        Assert.NotNull(deck.GetTexture(ShaderProperty.DetailAlbedoMap));
        Assert.NotNull(deck.GetTexture(ShaderProperty.DetailNormalMap));
        Assert.NotEqual(Vector2.Zero, deck.GetTextureOffset(ShaderProperty.DetailAlbedoMap));

        // smooth mode eases towards a new random target every frame: it never jumps as flicker does
        Assert.True(changes > 100, $"{changes} intensity changes");
        Assert.True(biggestStep <= frame * flashing.smoothTime * (flashing.max - flashing.min) + 1e-4f, $"a step of {biggestStep}");

        // a 4 x 4 sheet: sixteen frames, each a quarter of the texture
        Assert.Equal(new Vector2(0.25f, 0.25f), face.GetTextureScale(ShaderProperty.MainTex));
        Assert.Equal(16, offsets.Count);
    }
}
