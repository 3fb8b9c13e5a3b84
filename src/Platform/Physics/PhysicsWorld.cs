using Jitter2.Collision.Shapes;
using Jitter2;
using Trailhaul.Platform.Core;
using JWorld = Jitter2.World;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// The physics scene of one engine, on Jitter2. Each fixed step: bodies and static colliders
/// moved through their transforms are synced into the simulation, the world is stepped, poses
/// are written back, and trigger and collision callbacks go to the behaviours of both objects.
/// Components find (or create) it through <see cref="Of"/>.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IDisposable, IRigidbodyHost
{
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _statics = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly Dictionary<ulong, ShapeInfo> _shapes = [];
    private readonly uint[] _collides = new uint[32];
    private readonly ContactTracker _tracker;
    // lists for bodies joining and leaving, reused so a body made in play (a crate's boards) copies nothing;
    // a stack, since a callback run while one is in use may add or remove another body
    private readonly Stack<List<Collider>> _colliderLists = new();
    /// <summary>Scratch for shapes built only to be measured (a body's centre of mass).</summary>
    internal readonly List<RigidBodyShape> MeasuredShapes = new(8);
    private float _stepDt = 0.02f;

    /// <summary>An empty world in which every layer collides with every other; contacts are solved in a repeatable order.</summary>
    public PhysicsWorld()
    {
        // Contacts and constraints in a repeatable order: the regular order follows hash tables whose
        // seed .NET draws per process, so two runs of the same input parted after a few seconds.
        NarrowPhaseWarmUp.EnsureDone();
        World = new JWorld { SolveMode = SolveMode.Deterministic };
        World.BroadPhaseFilter = new LayerFilter(this);
        World.NarrowPhaseFilter = new SkinFilter(World.NarrowPhaseFilter);
        Array.Fill(_collides, uint.MaxValue);
        _tracker = new ContactTracker(this);
        World.PreStep += OnPreStep;
        World.PreSubStep += OnPreSubStep;
        World.PostSubStep += OnPostSubStep;
    }

    internal JWorld World { get; }

    /// <summary>The bodies of rigidbodies (dynamic and kinematic), in the order they joined.</summary>
    internal List<PhysicsBody> MovingBodies => _bodies;

    /// <summary>The physics world of an engine, created on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Gravity in m/s²; non-finite values are refused.</summary>
    public Vec3 Gravity
    {
        get => World.Gravity.ToV();
        set
        {
            if (!FiniteGuard.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Physics world: Gravity must be finite, not {FiniteGuard.Show(value)}; the value was refused.");
            World.Gravity = value.ToJ();
        }
    }

    /// <summary>Solver substeps per physics step (1 = none).</summary>
    public int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Length of the step being run or last run, in seconds.</summary>
    public float StepDeltaTime => _stepDt;

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => _bodies.Count;
    /// <summary>Colliders without a body.</summary>
    public int StaticColliderCount => _statics.Count;


    /// <summary>Releases the solver's world.</summary>
    public void Dispose()
    {
        World.PreStep -= OnPreStep;
        World.PreSubStep -= OnPreSubStep;
        World.PostSubStep -= OnPostSubStep;
        World.Dispose();
    }
}
