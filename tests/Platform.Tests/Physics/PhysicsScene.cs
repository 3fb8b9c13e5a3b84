/*
 * Builds small physics scenes and logs the callbacks that come out of them. The builders create
 * named objects, place them, attach a collider and, for the dynamic ones, a Rigidbody; none
 * receives an engine, so a test creates its Engine before calling them. Run then advances that
 * engine in fixed 0.02 s frames. An EventLog added to an object collects trigger and collision
 * callbacks during those frames, and the test reads its lists afterwards.
 */
using System.Numerics;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.PhysicsChecks;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Adds a collider but no Rigidbody, which is what makes the box static. Position is the centre
    /// and size the full extent: BoxGround's centre at -0.5 with height 1 puts the top at 0.
    /// </summary>
    public static GameObject StaticBox(string name, Vec3 position, Vec3 size, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>Flat ground whose top face is at y = 0.</summary>
    public static GameObject BoxGround(float size = 200f) => StaticBox("Ground", new Vec3(0, -0.5f, 0), new Vec3(size, 1f, size));

    public static Rigidbody DynamicBox(string name, Vec3 position, Vec3 size, float mass = 1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody DynamicSphere(string name, Vec3 position, float radius, float mass = 1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A size × size grid in the xz plane centred on the origin, facing up, uv 0..1 over x and z.</summary>
    public static Mesh PlaneMesh(float size, int cells)
        => PlaneGridMesh.Create(new Vector2(size, size), cells + 1, cells + 1);

    public static GameObject MeshGround(float size, int cells, int layer = 0)
    {
        var go = new GameObject("MeshGround") { Layer = layer };
        go.AddComponent<MeshCollider>().SharedMesh = PlaneMesh(size, cells);
        return go;
    }

    /// <summary>
    /// Bits 0, 1 and 2 of the vertex index select the positive side on x, y and z, so vertex 5
    /// (binary 101) is (h, -h, h). The triangle list relies on this numbering.
    /// </summary>
    public static Mesh CubeMesh(float size)
    {
        float h = size / 2f;
        var verts = new Vec3[8];
        for (int i = 0; i < 8; i++) verts[i] = new Vec3((i & 1) != 0 ? h : -h, (i & 2) != 0 ? h : -h, (i & 4) != 0 ? h : -h);
        return new Mesh("Cube") { Vertices = verts, Triangles = [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7] };
    }

    public static void Run(Engine engine, float seconds)
    {
        // Rounding keeps a quotient just below a whole number from losing a frame: 0.5 s gives 25
        // frames.
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++) engine.Frame(0.02f);
    }
}

/// <summary>Records the physics callbacks one object receives.</summary>
internal sealed class EventLog : Behaviour
{
    /// <summary>
    /// Entries stay in callback order, stamped with the engine's fixed step count at the time of
    /// the call.
    /// </summary>
    public readonly List<(string Kind, long Step, string Other)> Events = [];
    public readonly List<(Vec3 RelativeVelocity, ContactPoint[] Contacts)> Collisions = [];

    private long Step => Engine.Current.Time.FixedStepCount;

    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("enter", Step, other.Name));
    protected internal override void OnTriggerStay(Collider other) => Events.Add(("stay", Step, other.Name));
    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", Step, other.Name));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add(("begin", Step, collision.Collider!.Name));
        // The spread copies the contacts into a new array, so the record doesn't depend on the
        // collision object after the callback returns.
        Collisions.Add((collision.RelativeVelocity, [.. collision.Contacts]));
    }

    protected internal override void OnCollisionExit(Collision collision) => Events.Add(("end", Step, collision.Collider!.Name));
}
