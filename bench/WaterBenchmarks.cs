using BenchmarkDotNet.Attributes;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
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
