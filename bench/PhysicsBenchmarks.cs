using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Bench;

/// <summary>
/// One physics step of a four-wheel truck driving among 200 dynamic boxes on a triangle-mesh
/// ground. Every iteration re-drops the boxes from 1.5–4.7 m and puts the truck back on its
/// start line at 5 m/s, so the measured steps see falling, landing and tumbling boxes (a settled
/// heap would sleep and cost almost nothing) and the same motion each time.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    // steps per iteration: the boxes fall, land, bounce and topple over these 1.5 s
    private const int StepsPerDrop = 75;

    private Engine _engine = null!;
    private PhysicsWorld _world = null!;
    private Rigidbody _truck = null!;
    private readonly Rigidbody[] _boxes = new Rigidbody[200];
    private static readonly Vec3 TruckStart = new(0, 0.5f, -20f);

    [Params(1, 4)]
    public int Substeps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _world = PhysicsWorld.Of(_engine);
        _world.SubstepCount = Substeps;
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().SharedMesh = PlaneGridMesh.Create(new Vector2(200f, 200f), 41, 41);

        var truck = new GameObject("Truck") { Layer = 9 };
        truck.Transform.Position = TruckStart;
        _truck = truck.AddComponent<Rigidbody>();
        _truck.Mass = 1500f;
        _truck.CenterOfMass = Vec3.Zero;
        var chassis = new GameObject("Chassis") { Layer = 9 };
        chassis.Transform.SetParent(truck.Transform, false);
        BoxCollider box = chassis.AddComponent<BoxCollider>();
        box.Center = new Vec3(0, 0.45f, 0);
        box.Size = new Vec3(1.7f, 0.5f, 4.2f);
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Wheel" + i) { Layer = 9 };
            go.Transform.SetParent(truck.Transform, false);
            go.Transform.LocalPosition = new Vec3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f);
            WheelCollider w = go.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.ForceAppPointDistance = 0.2f;
            w.MotorTorque = 300f;
            w.RpmLimit = 150f;
            // a 15 m circle that cuts through the box field
            if (i < 2) w.SteerAngle = 10f;
        }

        for (int i = 0; i < _boxes.Length; i++)
        {
            var b = new GameObject("Box" + i);
            b.AddComponent<BoxCollider>();
            Rigidbody rb = b.AddComponent<Rigidbody>();
            rb.Mass = 20f;
            _boxes[i] = rb;
        }
        // a few full drops grow the contact pools to their working size
        for (int k = 0; k < 5; k++)
        {
            Drop();
            for (int i = 0; i < StepsPerDrop; i++) _world.FixedStep(0.02f);
        }
    }

    [IterationSetup]
    public void Drop()
    {
        for (int i = 0; i < _boxes.Length; i++)
        {
            Rigidbody rb = _boxes[i];
            rb.Position = new Vec3((i % 20 - 10) * 2.5f, 1.5f + (i * 7 % 10) * 0.35f, (i / 20 - 5) * 2.5f);
            rb.Rotation = QuatUtil.Euler(i * 37 % 90, i * 53 % 360, 0f);
            rb.Velocity = Vec3.Zero;
            rb.AngularVelocity = Vec3.Zero;
            rb.WakeUp();
        }
        _truck.Position = TruckStart;
        _truck.Rotation = Quat.Identity;
        _truck.Velocity = new Vec3(0, 0, 5f);
        _truck.AngularVelocity = Vec3.Zero;
        _truck.WakeUp();
    }

    [Benchmark]
    [InvocationCount(StepsPerDrop, 1)]
    public void Step() => _world.FixedStep(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
