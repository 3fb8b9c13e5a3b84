using BenchmarkDotNet.Attributes;
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Bench;

/// <summary>
/// One dent on a truck-body-sized mesh (about 10,000 vertices over 4.6 × 1.6 × 2 m), with the
/// push straight away from the impact and with a blended direction. The vertices are put back
/// every few hundred dents so the dented patch stays the same size.
/// </summary>
[MemoryDiagnoser]
public class DeformBenchmarks
{
    private Engine _engine = null!;
    private Damage _damage = null!;
    private Mesh _mesh = null!;
    private Vec3[] _pristine = [];
    private int _calls;

    [Params(0f, 0.5f)]
    public float DirectionBlend;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var body = new GameObject("Body");
        body.Transform.LocalScale = new Vec3(1f, 0.8f, 2.3f);
        var panels = new GameObject("Panels");
        panels.Transform.SetParent(body.Transform, false);
        MeshFilter filter = panels.AddComponent<MeshFilter>();
        filter.SharedMesh = SphereMesh.Create(1f, 128, 78);
        _engine.Lifecycle.BeginBatch();
        _damage = body.AddComponent<Damage>();
        _damage.impactDirManipulator = DirectionBlend;
        _engine.Lifecycle.EndBatch();
        _engine.Frame(0.001f);
        _mesh = filter.Mesh!;
        _pristine = (Vec3[])_mesh.Vertices.Clone();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>A side hit at the body's front corner, force 0.3.</summary>
    [Benchmark]
    public void Dent()
    {
        if (++_calls == 300)
        {
            _calls = 0;
            Array.Copy(_pristine, _mesh.Vertices, _pristine.Length);
        }
        _damage.OnMeshForce(new Vec3(0.7f, 0.1f, 1.5f), 0.3f);
    }

}
