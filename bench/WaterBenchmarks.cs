using BenchmarkDotNet.Attributes;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Bench;

/// <summary>
/// One wave substep per operation, reported per grid cell (OperationsPerInvoke = cells), at the
/// three grid sizes levels use. The state is restored every few hundred calls so the waves never
/// decay into subnormal floats, which would measure the FPU instead of the kernel.
/// </summary>
[MemoryDiagnoser]
public class WaterSubstepBenchmarks
{
    private sealed class Pool
    {
        public readonly Engine Engine;
        public readonly SpindraSurface Surface;
        private readonly float[] _heights, _velocities;
        private int _calls;

        public Pool(int resolution, bool fixBorders = false)
        {
            Engine = new Engine();
            var d = DataAsset.Create<SpindraDescriptor>();
            d.SetResolution(resolution, resolution);
            if (fixBorders) d.FixBorders();
            var go = new GameObject("Pool");
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
            Surface = go.AddComponent<SpindraSurface>();
            Surface.Descriptor = d;
            Surface.substeps = resolution > 128 ? 4 : resolution > 50 ? 2 : 1;
            Surface.Initialize();
            float sx = Surface.SampleSizeX;
            for (int x = 0; x < resolution; x++)
                for (int z = 0; z < resolution; z++)
                {
                    float dx = x * sx - 5f, dz = z * sx - 5f;
                    Surface.SetHeight_FullCheck(x, z, 0.5f * MathF.Exp(-(dx * dx + dz * dz) / 2f), false);
                }
            for (int i = 0; i < 20; i++) Surface.UpdateDataGrid();
            _heights = (float[])Surface.heights.Clone();
            _velocities = (float[])Surface.velocities.Clone();
        }

        public void Step()
        {
            Engine.MakeCurrent();
            if (++_calls == 400)
            {
                _calls = 0;
                Array.Copy(_heights, Surface.heights, _heights.Length);
                Array.Copy(_velocities, Surface.velocities, _velocities.Length);
            }
            Surface.UpdateDataGrid();
        }
    }

    private Pool _p50 = null!, _p128 = null!, _p256 = null!, _p256Fixed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _p50 = new Pool(50);
        _p128 = new Pool(128);
        _p256 = new Pool(256);
        _p256Fixed = new Pool(256, fixBorders: true);
    }

    [Benchmark(OperationsPerInvoke = 50 * 50)]
    public void Substep50x50() => _p50.Step();

    [Benchmark(OperationsPerInvoke = 128 * 128)]
    public void Substep128x128() => _p128.Step();

    [Benchmark(OperationsPerInvoke = 256 * 256)]
    public void Substep256x256() => _p256.Step();

    [Benchmark(OperationsPerInvoke = 256 * 256)]
    public void Substep256x256FixedBorders() => _p256Fixed.Step();
}

/// <summary>One interaction pass of a truck-sized box (2 × 1.8 × 4.8 m, turned 30°) on a 256 × 256 surface of 40 × 40 m.</summary>
[MemoryDiagnoser]
public class WaterInteractionBenchmarks
{
    private Engine _engine = null!;
    private SpindraSurface _surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var d = DataAsset.Create<SpindraDescriptor>();
        d.SetResolution(256, 256);
        var go = new GameObject("Lake");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        _surface = go.AddComponent<SpindraSurface>();
        _surface.Descriptor = d;
        _surface.Width = 40f;
        _surface.Depth = 40f;

        var truck = new GameObject("Truck") { Layer = 9 };
        PhysicsWorld.Of(_engine).IgnoreLayerCollision(9, 0);
        BoxCollider box = truck.AddComponent<BoxCollider>();
        box.Size = new Vec3(2f, 1.8f, 4.8f);
        Rigidbody rb = truck.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        truck.AddComponent<SpindraInteractor>();
        truck.Transform.SetPositionAndRotation(new Vec3(20f, 0.3f, 20f), QuatUtil.Euler(0f, 30f, 0f));
        PhysicsWorld.Of(_engine).FixedStep(0.02f);
        rb.Velocity = new Vec3(2.5f, -0.3f, 4.3f);
        rb.AngularVelocity = new Vec3(0f, 0.2f, 0f);
        _surface.DetectCollisionStart(box);
    }

    [Benchmark]
    public void InteractionPassTruck256()
    {
        _engine.MakeCurrent();
        _surface.UpdateCollidingObjectsInteraction();
    }
}

/// <summary>
/// One mesh update of a river-sized surface (96 × 128 samples, 12 × 16 m) as a drawn frame makes it: normals, then
/// sorting its tiles into flat and detailed and writing the triangles to draw; still water and a wave patch
/// near one corner; and waves over all of it (a truck's wake spread over the pool), long swell with a sharp
/// patch, where most tiles are judged for drawing with every second sample.
/// </summary>
[MemoryDiagnoser]
public class WaterMeshUpdateBenchmarks
{
    private Engine _engine = null!;
    private SpindraSurface _still = null!, _waves = null!, _everywhere = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _still = River("Still");
        _waves = River("Waves");
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 40; z++)
            {
                float dx = (x - 20) * _waves.SampleSizeX, dz = (z - 20) * _waves.SampleSizeZ;
                _waves.SetHeight_FullCheck(x, z, 0.05f * MathF.Exp(-(dx * dx + dz * dz)), false);
            }
        _everywhere = River("Everywhere");
        for (int x = 0; x < 96; x++)
            for (int z = 0; z < 128; z++)
            {
                float px = x * _everywhere.SampleSizeX, pz = z * _everywhere.SampleSizeZ, dx = px - 3f, dz = pz - 4f;
                float swell = 0.004f * MathF.Sin(px * 0.9f + pz * 0.4f) + 0.003f * MathF.Cos(pz * 0.7f);
                _everywhere.SetHeight_FullCheck(x, z, swell + 0.03f * MathF.Exp(-(dx * dx + dz * dz)) * MathF.Cos(6f * dx), false);
            }
    }

    private static SpindraSurface River(string name)
    {
        var d = DataAsset.Create<SpindraDescriptor>();
        d.SetResolution(96, 128);
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        SpindraSurface s = go.AddComponent<SpindraSurface>();
        s.Descriptor = d;
        s.Width = 12f;
        s.Depth = 16f;
        return s;
    }

    [Benchmark]
    public void StillRiver()
    {
        _engine.MakeCurrent();
        _still.UpdateMesh();
    }

    [Benchmark]
    public void RiverWithWaves()
    {
        _engine.MakeCurrent();
        _waves.UpdateMesh();
    }

    [Benchmark]
    public void RiverWavesEverywhere()
    {
        _engine.MakeCurrent();
        _everywhere.UpdateMesh();
    }
}
