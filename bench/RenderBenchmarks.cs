using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Bench;

/// <summary>The per-frame CPU side of rendering: particle simulation and material writes by id.</summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private static readonly int DrawPosition = ShaderProperty.ToId("_DrawPosition");
    private static readonly int RestoreAmount = ShaderProperty.ToId("_RestoreAmount");
    private Engine _engine = null!;
    private ParticleSystem _particles = null!;
    private Material _material = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _particles = new GameObject("emitter").AddComponent<ParticleSystem>();
        _particles.EmissionRate = 1000f;
        _particles.StartLifetime = 1f;
        _particles.GravityModifier = 1f;
        _particles.MaxParticles = 2000;
        _particles.Play();
        for (int i = 0; i < 120; i++) _particles.Simulate(1f / 60f);
        _material = new Material(ShaderCatalog.Standard);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One frame of a 1000-particle emitter (steady state: as many born as die).</summary>
    [Benchmark]
    public int ParticleFrame()
    {
        _particles.Simulate(1f / 60f);
        return _particles.ParticleCount;
    }

    /// <summary>The mud brush's per-step writes: a vector and a float by property id.</summary>
    [Benchmark]
    public float MaterialWritesById()
    {
        _material.SetVector(DrawPosition, new Vector4(0.3f, 0.7f, 0f, 0f));
        _material.SetFloat(RestoreAmount, 0.004f);
        return _material.GetFloat(RestoreAmount);
    }
}
