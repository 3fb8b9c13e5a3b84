using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Bench;

/// <summary>
/// The mud brush's per-physics-step work: one tyre's ray cast into a 20 m ground mesh and the update
/// material writes (<see cref="DirtControllerBrush.DrawWithTires"/>), and a whole physics frame with
/// a four-tyre truck inside the patch against one with it outside. The ground collider is the
/// templates' two-triangle plane or a 128 x 128 grid, and a slow frame of four steps whose passes each
/// keep their own values. None of them may allocate.
/// </summary>
[MemoryDiagnoser]
public class MudBenchmarks
{
    private Engine _engine = null!;
    private DirtControllerBrush _brush = null!;
    private CustomRenderTexture _heightMap = null!;
    private Transform _truck = null!;

    [Params(true, false)]
    public bool TruckInside { get; set; }

    [Params(2, 128)]
    public int GroundResolution { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine { CatchBehaviourExceptions = false };
        _engine.Lifecycle.BeginBatch();

        var update = new Material(MudShaders.HeightUpdate);
        _heightMap = new CustomRenderTexture(256, 256, RenderTextureFormat.ARGBFloat) { Material = update };

        var truck = new GameObject("Truck") { Layer = 9 };
        truck.AddComponent<Rigidbody>().IsKinematic = true;
        var box = truck.AddComponent<BoxCollider>();
        box.Center = new Vec3(0f, 1.5f, 0f);
        box.Size = new Vec3(1f, 0.5f, 2f);
        var tires = new GameObject[4];
        var coat = new Material(MudShaders.Coat);
        for (int i = 0; i < 4; i++)
        {
            tires[i] = new GameObject("Tire" + i) { Layer = 9 };
            tires[i].Transform.SetParent(truck.Transform, false);
            tires[i].Transform.LocalPosition = new Vec3(i % 2 == 0 ? -1f : 1f, 0.5f, i < 2 ? 1.5f : -1.5f);
            tires[i].AddComponent<MeshRenderer>().SharedMaterials = [coat, coat];
        }
        _truck = truck.Transform;

        var patch = new GameObject("Patch");
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(patch.Transform, false);
        ground.AddComponent<MeshCollider>().SharedMesh = PlaneGridMesh.Create(new Vector2(20f, 20f), GroundResolution, GroundResolution);
        var trigger = patch.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vec3(20f, 4f, 20f);
        _brush = patch.AddComponent<DirtControllerBrush>();
        Set("m_dirtHeightMap", _heightMap);
        Set("m_heightMapUpdate", update);
        Set("m_tires", tires);
        _engine.Lifecycle.EndBatch();

        _truck.Position = TruckInside ? new Vec3(3f, 0f, -2f) : new Vec3(60f, 0f, 0f);
        for (int i = 0; i < 200; i++) Frame();
    }

    private void Set(string field, object value)
        => typeof(DirtControllerBrush).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_brush, value);

    [Benchmark]
    public void DrawWithTires() => _brush.DrawWithTires();

    /// <summary>One frame of one physics step; the requested pass is taken as the host would.</summary>
    [Benchmark]
    public void PhysicsFrame() => Frame();

    /// <summary>A 15 fps frame: four physics steps, each pass keeping its own stamp, taken at once.</summary>
    [Benchmark]
    public void SlowFrame() => Frame(4 * 0.02f + 0.001f);

    private void Frame(float seconds = 0.02f)
    {
        _engine.Frame(seconds);
        (_, int passes) = _heightMap.TakePendingWork();
        for (int p = 0; p < passes; p++) _heightMap.PassMaterial(p);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
