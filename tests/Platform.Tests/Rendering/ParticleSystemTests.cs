/*
 * Drives ParticleSystem through engine frames, Simulate and Emit, and checks particle counts,
 * positions and allocations against values worked out from rate, lifetime and elapsed time.
 * Emitter builds each system with automatic play turned off and a one-second lifetime, so a test
 * decides when emission starts and changes only what it needs. The allocation tests first run the
 * code once, so that one-time costs fall outside the measurement.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    private static ParticleSystem Emitter(GameObject go, float rate = 10f)
    {
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = rate;
        ps.StartLifetime = 1f;
        return ps;
    }

    [Fact]
    public void EmitsAtItsRateAndParticlesDieAtTheEndOfTheirLife()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ParticleSystem ps = Emitter(new GameObject("e"), rate: 50f);
        ps.Play();
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);   // 0.5 s
        // 50 per second over 0.5 s is 25. The margin of one allows for rounding in the summed
        // frame times, and none has reached its one-second life yet.
        Assert.InRange(ps.ParticleCount, 24, 26);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Stop ends emission but leaves living particles to finish, so the system is no longer
        // playing and yet not done.
        Assert.True(ps.IsPlayingOrAlive);
        // 70 frames are about 1.17 s, longer than the life of the youngest particle.
        for (int i = 0; i < 70; i++) engine.Frame(1f / 60f);   // everything outlives its second
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlayingOrAlive);
    }

    [Fact]
    public void PlayAndStopReachChildEmitters()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var parent = new GameObject("parent");
        // The middle object has no emitter, so Play and Stop must search the whole hierarchy and
        // not halt at a child without one.
        var middle = new GameObject("plain");
        middle.Transform.SetParent(parent.Transform, false);
        var child = new GameObject("child");
        child.Transform.SetParent(middle.Transform, false);
        ParticleSystem p = Emitter(parent), c = Emitter(child);

        p.Play();
        Assert.True(c.IsPlaying);
        p.Stop();
        Assert.False(c.IsPlaying);
        p.Play(withChildren: false);
        Assert.False(c.IsPlaying);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndTheBufferCapsTheCount()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ParticleSystem ps = Emitter(new GameObject("e"), rate: 0f);
        // One burst of five, 0.1 s into each one-second cycle. At 0.6 s it has fired once and at
        // 1.6 s twice, and the ten-second lifetime keeps the first five alive to be counted.
        ps.Bursts = [new ParticleBurst(0.1f, 5)];
        ps.Duration = 1f;
        ps.StartLifetime = 10f;
        ps.Play();
        for (int i = 0; i < 6; i++) engine.Frame(0.1f);
        Assert.Equal(5, ps.ParticleCount);
        for (int i = 0; i < 10; i++) engine.Frame(0.1f);
        Assert.Equal(10, ps.ParticleCount);
        // Lowering the cap cuts the living particles from 10 to 7 at once, without waiting for a
        // frame.
        ps.MaxParticles = 7;
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindWhenTheEmitterMoves()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("e");
        ParticleSystem ps = Emitter(go, rate: 0f);
        // No speed and no shape radius put the particle exactly at the emitter, so its expected X
        // is simply the 3 at which it was emitted.
        ps.StartSpeed = 0f;
        ps.ShapeRadius = 0f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        go.Transform.Position = new Vec3(3f, 0f, 0f);
        ps.Emit(1);
        go.Transform.Position = new Vec3(10f, 0f, 0f);
        engine.Frame(0.1f);
        Assert.Equal(3f, ps.Particles[0].Position.X, 4);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ParticleSystem ps = Emitter(new GameObject("e"), rate: 0f);
        ps.StartSpeed = 0f;
        ps.GravityModifier = 1f;
        ps.StartLifetime = 5f;
        ps.Emit(1);
        for (int i = 0; i < 10; i++) engine.Frame(0.1f);
        // Free fall for 1 s at 9.81 m/s² is about -4.9. Ten steps that update velocity before
        // position reach about -5.4, so the range admits the error of coarse stepping.
        Assert.InRange(ps.Particles[0].Position.Y, -5.5f, -4.5f);
    }

    [Fact]
    public void SteadySimulationAllocatesNothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ParticleSystem ps = Emitter(new GameObject("e"), rate: 200f);
        ps.Play();
        // Two seconds is twice the lifetime, so births and deaths have balanced out before
        // allocations are counted.
        for (int i = 0; i < 120; i++) ps.Simulate(1f / 60f);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 120; i++) ps.Simulate(1f / 60f);
        }));
    }

    [Fact]
    public void AnEmitterMakesItsBufferWhenEnabledNotOnItsFirstEmission()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // a played emitter first, so the measured one runs only code that is already compiled
        ParticleSystem warm = Emitter(new GameObject("warm"), rate: 200f);
        warm.Play();
        warm.Simulate(0.1f);
        ParticleSystem splash = Emitter(new GameObject("splash"), rate: 200f);
        splash.MaxParticles = 5000;
        // Switching off and on makes the emitter go through enabling again with the cap of 5000
        // already set, so the buffer is made at that size before measuring starts.
        splash.GameObject.SetActive(false);
        splash.GameObject.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        splash.Play();
        splash.Simulate(0.1f);
        splash.Emit(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 200 per second for 0.1 s gives 20, and Emit adds 50.
        Assert.Equal(70, splash.ParticleCount);
    }
}
