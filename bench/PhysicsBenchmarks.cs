using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Bench;

/// <summary>One physics step of a four-wheel truck driving among 200 dynamic boxes on a triangle-mesh ground.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Engine _engine = null!;
    private PhysicsWorld _world = null!;

    [Params(1, 4)]
    public int Substeps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _world = PhysicsWorld.Of(_engine);
        _world.SubstepCount = Substeps;
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().SharedMesh = Plane(200f, 40);

        var truck = new GameObject("Truck") { Layer = 9 };
        truck.Transform.Position = new Vec3(0, 0.5f, -60f);
        Rigidbody body = truck.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        body.CenterOfMass = Vec3.Zero;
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
            if (i < 2) w.SteerAngle = 10f;
        }

        for (int i = 0; i < 200; i++)
        {
            var b = new GameObject("Box" + i);
            b.Transform.Position = new Vec3((i % 20 - 10) * 2.5f, 0.5f + (i / 100) * 1.1f, (i / 20 % 5) * 2.5f);
            b.AddComponent<BoxCollider>();
            b.AddComponent<Rigidbody>().Mass = 20f;
        }
        for (int i = 0; i < 200; i++) _world.FixedStep(0.02f);
    }

    [Benchmark]
    public void Step() => _world.FixedStep(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    private static Mesh Plane(float size, int cells)
    {
        int n = cells + 1;
        var verts = new Vec3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)cells, v = z / (float)cells;
                verts[z * n + x] = new Vec3((u - 0.5f) * size, 0f, (v - 0.5f) * size);
                uv[z * n + x] = new Vector2(u, v);
            }
        }
        var tris = new List<int>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        }
        return new Mesh("Ground") { Vertices = verts, Uv = uv, Triangles = [.. tris] };
    }
}
