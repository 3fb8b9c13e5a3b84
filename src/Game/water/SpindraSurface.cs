using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Water;

/// <summary>
/// An interactive water surface: a Width × Depth rectangle in the object's local X–Z plane,
/// sampled on its descriptor's grid, with heights and vertical velocities per sample, an
/// absorbing ghost ring around it and a generated mesh that shows the heights.
/// </summary>
public sealed partial class SpindraSurface : Behaviour
{
    public SpindraDescriptor? Descriptor;

    /// <summary>More sub executions of fixedUpdate means less efficiency, but allows for more Propagation Speed. Keep the value as near as 1 as possible.</summary>
    public int substeps = 1;

    /// <summary>Higher damping makes waves have a short life (0..10).</summary>
    public float damping = 3f;

    /// <summary>How fast waves propagate on the surface. WARNING: High values can make it more unstable</summary>
    public float propagationSpeed = 6f;

    /// <summary>Scales the vertical velocity of objects interacting that generates vertical waves</summary>
    public float verticalPushScale = 1f;

    /// <summary>Scales the horizontal velocity of objects interacting that generates side waves</summary>
    public float horizontalPushScale = 1f;

    /// <summary>Make waves smoother with this parameter (0..1).</summary>
    public float waveSmoothness;

    /// <summary>Clamp the speed of any interactor that affects this surface to this value to avoid too fast objects to affect the surface too much</summary>
    public float interactorSpeedClamp = 100f;

    /// <summary>How much over the plane the collision will be tested (0..10).</summary>
    public float collisionDetectionHeight = 0.1f;

    /// <summary>Show more information on what is happening to this component</summary>
    public bool showLogMessages;

    /// <summary>Red rays on intersection with interactors, yellow rays for a test</summary>
    public bool drawInteractionDebugRays;

    /// <summary>Draw the mesh grid generated to test resolution and size</summary>
    public bool drawGrid;

    private float _width = 10f;
    private float _depth = 10f;
    private float _sampleSizeX;
    private float _sampleSizeZ;

    [NonSerialized] private bool _initialized;
    [NonSerialized] private MeshRenderer? _meshRenderer;
    [NonSerialized] private MeshFilter? _meshFilter;
    [NonSerialized] private BoxCollider? _collider;
    [NonSerialized] internal Mesh? mesh;
    [NonSerialized] internal Vec3[] vertices = [];

    /// <summary>(ResolutionX+2)·(ResolutionZ+2) cells, index gx·ResolutionZGhost + gz; sample (x, z) is cell (x+1, z+1).</summary>
    [NonSerialized] internal float[] heights = [];

    /// <summary>ResolutionX·ResolutionZ, index x·ResolutionZ + z.</summary>
    [NonSerialized] internal float[] velocities = [];

    /// <summary>ResolutionX·ResolutionZ, index x·ResolutionZ + z: the neighbour-average term of the last substep.</summary>
    [NonSerialized] internal float[] accelerations = [];

    /// <summary>The descriptor's flag array taken at initialization (shared), index x + z·ResolutionX.</summary>
    [NonSerialized] public bool[]? FixedGridRef;

    [NonSerialized] private int _resolutionX = 10;
    [NonSerialized] private int _resolutionZ = 10;
    [NonSerialized] private int _resolutionXGhost = 12;
    [NonSerialized] private int _resolutionZGhost = 12;
    [NonSerialized] internal float speedThreshold = 0.001f;
    [NonSerialized] private Vec3 _lastPosition;
    [NonSerialized] private Quat _lastRotation = Quat.Identity;
    [NonSerialized] internal bool _isAwake;
    [NonSerialized] internal float _cineticEnergy;
    [NonSerialized] internal float _sleepThreshold = 0.001f;

    public float Width
    {
        get => _width;
        set
        {
            _width = Math.Clamp(value, 0.001f, float.MaxValue);
            Initialize();
        }
    }

    public float Depth
    {
        get => _depth;
        set
        {
            _depth = Math.Clamp(value, 0.001f, float.MaxValue);
            Initialize();
        }
    }

    public float SampleSizeX => _sampleSizeX;
    public float SampleSizeZ => _sampleSizeZ;
    public int ResolutionX => _resolutionX;
    public int ResolutionZ => _resolutionZ;
    public int ResolutionXGhost => _resolutionXGhost;
    public int ResolutionZGhost => _resolutionZGhost;
    public bool IsAwake => _isAwake;
    public bool IsInitialized => _initialized;
    public float CineticEnergy => _cineticEnergy;
    public Mesh? SurfaceMesh => mesh;

    public MeshRenderer? Renderer
    {
        get
        {
            if (_meshRenderer is null) _meshRenderer = GetComponent<MeshRenderer>();
            return _meshRenderer;
        }
    }

    public MeshFilter? MeshFilter
    {
        get
        {
            if (_meshFilter is null) _meshFilter = GetComponent<MeshFilter>();
            return _meshFilter;
        }
    }

    private static bool IsPlaying => Engine.CurrentOrNull is { IsPlaying: true };

    private string Tagged => "Spindra - (" + GameObject.Name + ")";

    protected override void Start()
    {
        if (!IsPlaying) return;
        if (IsAlive(Descriptor) && Descriptor.IsInitialized)
        {
            Initialize();
            return;
        }
        Log.Error(Tagged + " cannot be initialized. No Descriptor is attached in that gameobject or could not be initialized.");
        _initialized = false;
    }

    protected override void OnDestroy() => Uninitialize();

    protected override void OnValidate()
    {
        if (substeps <= 0) substeps = 1;
        if (propagationSpeed < 0f) propagationSpeed = 0f;
        if (verticalPushScale < 0f) verticalPushScale = 0f;
        if (horizontalPushScale < 0f) horizontalPushScale = 0f;
        if (interactorSpeedClamp < 0f) interactorSpeedClamp = 0f;
    }

    public bool Initialize()
    {
        if (!IsAlive(Descriptor))
        {
            Log.Error(Tagged + " no descriptor attached: Cannot initialize");
            _initialized = false;
            return false;
        }
        int rx = Descriptor.ResolutionX, rz = Descriptor.ResolutionZ;
        bool[]? grid = Descriptor.FixedGridRef;
        // A hand-edited descriptor can hold a resolution the mesh cannot be built from
        // (below 2 the sample size is infinite) or a flag array of the wrong size.
        if (rx < 2 || rz < 2)
        {
            Log.Error(Tagged + " descriptor resolution " + rx + " x " + rz + " is below 2: Cannot initialize");
            _initialized = false;
            return false;
        }
        if (grid is null || grid.Length != rx * rz)
        {
            Log.Error(Tagged + " descriptor fixed grid does not match its resolution " + rx + " x " + rz + ": Cannot initialize");
            _initialized = false;
            return false;
        }

        FixedGridRef = grid;
        if (showLogMessages) Log.Info(Tagged + " initializing.");

        // The surface needs these three on its object; add what the author left out.
        _meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        _meshRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _collider = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();

        Collider[] colliders = GetComponents<Collider>();
        if (colliders.Length >= 2)
        {
            Log.Warning(Tagged + " There must be only one BoxCollider. Disabling the rest");
            foreach (Collider c in colliders) c.Enabled = false;
            _collider.Enabled = true;
        }

        _resolutionX = rx;
        _resolutionZ = rz;
        _resolutionXGhost = rx + 2;
        _resolutionZGhost = rz + 2;
        _lastPosition = Transform.Position;
        _lastRotation = Transform.Rotation;

        GenerateDataGrids();
        GenerateMesh();

        ShapeCollider();

        _initialized = true;
        if (IsPlaying) Engine.Current.GetOrAddSystem<WaterSight>().Add(this);
        return true;
    }

    public void Uninitialize()
    {
        Engine.CurrentOrNull?.GetSystem<WaterSight>()?.Remove(this);
        if (_meshFilter is not null) _meshFilter.SharedMesh = null;
        if (mesh is not null)
        {
            DestroyImmediate(mesh);
            mesh = null;
        }
        _initialized = false;
        if (showLogMessages) Log.Info(Tagged + " uninitialized");
    }

    public bool InitializeIfDescriptorChanged()
    {
        if (!IsAlive(Descriptor)) return false;
        if (_resolutionX == Descriptor.ResolutionX && _resolutionZ == Descriptor.ResolutionZ) return true;
        return Initialize();
    }
}
