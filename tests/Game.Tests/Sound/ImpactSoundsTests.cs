/*
 * Drops a crate onto a static slab in an otherwise empty harness and counts the impacts the sound
 * director played. Each data row names the slab, sets the falling speed and gives the material
 * expected to ring, or null for silence. The audio system is installed before the director is
 * fetched and the bodies are built.
 */
using Trailhaul.Game.Sound;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Sound;

public sealed class ImpactSoundsTests
{
    public static TheoryData<string, float, ImpactMaterial?> Drops => new()
    {
        // what the box lands on, how fast it falls (m/s), what the scenery rings as (null: nothing at all)
        { "Rock7", 6f, ImpactMaterial.Rock },
        { "Ground", 6f, ImpactMaterial.Ground },
        { "Boulder", 3f, ImpactMaterial.Rock },
        { "Rock7", 0.3f, null },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void ABodyStrikingStaticSceneryRingsBothItselfAndTheScenery(string scenery, float speed, ImpactMaterial? heard)
    {
        using var h = new TestHarness(null, typeof(SoundDirector).Assembly);
        AudioSystem.Install(h.Engine);
        SoundDirector director = SoundDirector.Of(h.Engine)!;
        Rigidbody box = h.Build(() =>
        {
            var ground = new GameObject(scenery);
            ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
            // The slab's top is at 0 and the crate's underside at 0.005, so the crate strikes at
            // nearly the speed set below.
            ground.AddComponent<BoxCollider>().Size = new Vec3(20f, 1f, 20f);
            var go = new GameObject("Crate");
            go.Transform.Position = new Vec3(0f, 0.505f, 0f);
            go.AddComponent<BoxCollider>().Size = Vec3.One;
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.Mass = 20f;
            go.AddComponent<ImpactSounds>().Material = ImpactMaterial.Crate;
            return rb;
        });
        box.Velocity = new Vec3(0f, -speed, 0f);
        h.Step(10);

        int crate = director.ImpactsPlayed[(int)ImpactMaterial.Crate];
        if (heard is ImpactMaterial m)
        {
            // Exactly one: the contact that goes on after the strike must not ring again within
            // the ten frames.
            Assert.Equal(1, crate);
            Assert.Equal(1, director.ImpactsPlayed[(int)m]);
        }
        else Assert.All(director.ImpactsPlayed, n => Assert.Equal(0, n));
    }
}
