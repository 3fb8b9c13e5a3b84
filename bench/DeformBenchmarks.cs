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

/// <summary>
/// One front hit on the pickup's eight dentable panels as the template builds them (rounded boxes
/// with a vertex every 10 cm, about 14,000 vertices in all): the cost of one collision begin.
/// </summary>
[MemoryDiagnoser]
public class PickupDentBenchmarks
{
    // size, centre and corner radius of each dentable panel of the pickup
    private static readonly (Vec3 Size, Vec3 Centre, float Radius)[] Panels =
    [
        (new(1.7f, 0.42f, 4.7f), new(0f, 0.6f, 0f), 0.06f),
        (new(1.64f, 0.2f, 1.2f), new(0f, 0.9f, 1.78f), 0.05f),
        (new(1.62f, 0.82f, 1.55f), new(0f, 1.22f, 0.42f), 0.08f),
        (new(0.1f, 0.42f, 2.1f), new(-0.8f, 1.02f, -1.33f), 0.03f),
        (new(0.1f, 0.42f, 2.1f), new(0.8f, 1.02f, -1.33f), 0.03f),
        (new(1.5f, 0.42f, 0.08f), new(0f, 1.02f, -2.34f), 0.03f),
        (new(1.8f, 0.2f, 0.22f), new(0f, 0.45f, 2.44f), 0.05f),
        (new(1.8f, 0.2f, 0.22f), new(0f, 0.45f, -2.44f), 0.05f),
    ];

    private Engine _engine = null!;
    private Damage _damage = null!;
    private Mesh[] _meshes = [];
    private Vec3[][] _pristine = [];
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var body = new GameObject("Pickup");
        var filters = new MeshFilter[Panels.Length];
        for (int i = 0; i < Panels.Length; i++)
        {
            var panel = new GameObject("Panel" + i);
            panel.Transform.SetParent(body.Transform, false);
            panel.Transform.LocalPosition = Panels[i].Centre;
            filters[i] = panel.AddComponent<MeshFilter>();
            filters[i].SharedMesh = BoxMesh.Create(Panels[i].Size, 0.1f, Panels[i].Radius);
        }
        _engine.Lifecycle.BeginBatch();
        _damage = body.AddComponent<Damage>();
        _damage.maxMoveDelta = 0.25f;
        _damage.demolutionRange = 0.6f;
        _damage.impactDirManipulator = 0.8f;
        _engine.Lifecycle.EndBatch();
        _engine.Frame(0.001f);
        _meshes = filters.Select(f => f.Mesh!).ToArray();
        _pristine = _meshes.Select(m => (Vec3[])m.Vertices.Clone()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>A hit on the front bumper's left corner, force 0.4 (8 m/s square on).</summary>
    [Benchmark]
    public void FrontHit()
    {
        if (++_calls == 300)
        {
            _calls = 0;
            for (int i = 0; i < _meshes.Length; i++) Array.Copy(_pristine[i], _meshes[i].Vertices, _pristine[i].Length);
        }
        _damage.OnMeshForce(new Vec3(-0.5f, 0.45f, 2.55f), 0.4f);
    }
}
