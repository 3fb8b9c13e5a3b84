using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Game.Vehicle;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.WaterParticles;

public sealed class WaterParticleColliderTests : IDisposable
{
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };
    private readonly OffroadCarController _truck;
    private readonly WaterParticleCollider _particles;
    private readonly ParticleSystem _splash, _splashChild, _spray;

    public WaterParticleColliderTests()
    {
        var truckGo = new GameObject("Truck");
        _truck = truckGo.AddComponent<OffroadCarController>();
        _splash = Emitter("Splash", truckGo.Transform);
        _splashChild = Emitter("Droplets", _splash.Transform);
        _spray = Emitter("Spray", truckGo.Transform);
        _particles = GameTestKit.AddConfigured<WaterParticleCollider>(truckGo, p =>
        {
            AuthoredFields.Set(p, "m_offroadCarController", _truck);
            AuthoredFields.Set(p, "m_particlesWater", new List<ParticleSystem> { _splash });
            AuthoredFields.Set(p, "m_particlesDirt", new List<ParticleSystem> { _spray });
        });
    }

    public void Dispose() => _engine.Dispose();

    private static ParticleSystem Emitter(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return GameTestKit.AddConfigured<ParticleSystem>(go, p => p.PlayOnAwake = false);
    }

    private static Collider Volume(int layer)
    {
        var go = new GameObject("Volume" + layer) { Layer = layer };
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        return box;
    }

    private void Contact(string phase, Collider other) => GameTestKit.Callback(_particles, "OnTrigger" + phase, other);

    [Theory]
    // layer, drive command, effect after contact begins, effect after one step of the contact
    [InlineData(4, 0f, true, false)]
    [InlineData(4, 0.3f, true, false)]
    [InlineData(4, 0.31f, true, true)]
    [InlineData(4, 1f, true, true)]
    [InlineData(10, 1f, true, true)]
    [InlineData(10, -1f, true, false)]
    [InlineData(10, 0.3f, true, false)]
    public void Effects_start_at_contact_and_keep_playing_only_while_the_forward_command_is_above_threshold(int layer, float moveSpeed, bool afterBegin, bool afterStep)
    {
        ParticleSystem own = layer == 4 ? _splash : _spray, other = layer == 4 ? _spray : _splash;
        Collider volume = Volume(layer);
        _truck.moveSpeed = moveSpeed;

        Contact("Enter", volume);
        Assert.Equal(afterBegin, own.IsPlaying);
        Contact("Stay", volume);
        Assert.Equal(afterStep, own.IsPlaying);
        Assert.False(other.IsPlaying);
        Contact("Exit", volume);
        Assert.False(own.IsPlaying);
    }

    [Fact]
    public void Stop_reaches_child_emitters_and_leaves_particles_in_flight()
    {
        Collider water = Volume(4);
        _truck.moveSpeed = 1f;
        Contact("Enter", water);
        Assert.True(_splashChild.IsPlaying);
        _splash.Simulate(0.5f);
        _splashChild.Simulate(0.5f);
        int inFlight = _splash.ParticleCount;
        Assert.True(inFlight > 0);

        Contact("Exit", water);
        Assert.False(_splash.IsPlaying);
        Assert.False(_splashChild.IsPlaying);
        Assert.Equal(inFlight, _splash.ParticleCount);
        Assert.True(_splash.IsPlayingOrAlive);
    }

    [Fact]
    public void Leaving_one_of_two_water_volumes_stops_until_the_next_step_in_the_other()
    {
        Collider a = Volume(4), b = Volume(4);
        _truck.moveSpeed = 1f;
        Contact("Enter", a);
        Contact("Enter", b);
        Contact("Exit", a);
        Assert.False(_splash.IsPlaying);
        Contact("Stay", b);
        Assert.True(_splash.IsPlaying);
        // a playing emitter is left alone, not restarted
        _splash.Simulate(0.3f);
        Contact("Stay", b);
        Assert.Equal(0.3f, _splash.Time, 4);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    public void Contacts_on_other_layers_change_nothing(int layer)
    {
        Collider volume = Volume(layer);
        _spray.Play();
        _truck.moveSpeed = 0f;
        foreach (string phase in new[] { "Enter", "Stay", "Exit" }) Contact(phase, volume);
        Assert.True(_spray.IsPlaying);
        Assert.False(_splash.IsPlaying);
    }

    [Fact]
    public void A_step_of_contact_allocates_nothing()
    {
        Collider water = Volume(4), mud = Volume(10);
        WaterParticleCollider particles = _particles;
        void stay(Collider other) => EngineCallbacks.Trigger(particles, "OnTriggerStay", other);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                _truck.moveSpeed = (i & 1) == 0 ? 1f : 0f;
                stay(water);
                stay(mud);
            }
        }));
    }
}
