using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Water;

// The per-step wave update, the mesh upload and the authoring checks.
public sealed partial class SpindraSurface
{
    /// <summary>Substeps run since initialization (diagnostics and tests).</summary>
    internal long SubstepsRun;

    /// <summary>Interaction passes that found bodies in contact (diagnostics and tests).</summary>
    internal long InteractionPassesRun;

    /// <summary>Mesh uploads since initialization (diagnostics and tests).</summary>
    internal long MeshUploads;

    protected override void FixedUpdate()
    {
        if (!_initialized) return;
        UpdateAwakeStatus();
        UpdateCollidingObjectsInteraction();
        if (!_isAwake) return;
        for (int i = 0; i < substeps; i++) UpdateDataGrid();
    }

    // the mesh only shows the heights; with nothing drawn its normals need not be worked out
    protected override void Update()
    {
        if (_initialized && _isAwake && RenderWorld.Of(Engine.Current).Drawn) UpdateMesh();
    }

    /// <summary>One substep of the damped wave equation with an absorbing ghost ring.</summary>
    public void UpdateDataGrid()
    {
        // Without grids (never initialized, or refused) there is nothing to move.
        if (!IsPlaying || FixedGridRef is null) return;
        _cineticEnergy = 0f;
        float dt = Engine.Current.Time.FixedDeltaTime;
        var p = new WaveStepParams(dt / substeps, propagationSpeed, _sampleSizeX, _sampleSizeZ, waveSmoothness, damping, _sleepThreshold);
        RefreshFixedRuns();
        if (WaveKernel.Substep(_resolutionX, _resolutionZ, heights, velocities, accelerations, _runRowStart, _runs, vertices, p, out float energy))
            _isAwake = true;
        _cineticEnergy = energy;
        SubstepsRun++;
    }

    /// <summary>Hands the heights (already in the vertex array) to the mesh and refreshes its normals.</summary>
    public void UpdateMesh()
    {
        if (!IsPlaying || mesh is null) return;
        RecalculateGridNormals();
        _drawnTiles?.Refresh(vertices, _normals, NormalBoost());
        mesh.MarkChanged();
        MeshUploads++;
    }

    // the water shader exaggerates the normals' tilt by this much; coarse tiles are judged as it shades them
    private float NormalBoost() =>
        Renderer?.SharedMaterial is { } m && m.HasProperty("_NormalBoost") ? MathF.Max(m.GetFloat("_NormalBoost"), 1f) : 1f;

    /// <summary>Leaves the tiles outside the view out of the drawn triangles (drawing only).</summary>
    internal void HideUnseenTiles(in Trailhaul.Platform.Cameras.ViewVolume view)
    {
        if (!_initialized || mesh is null || _drawnTiles is null || !IsActiveAndEnabled) return;
        if (_drawnTiles.Cull(view, Transform.LocalToWorldMatrix, _sampleSizeX, _sampleSizeZ)) mesh.MarkChanged();
    }

    /// <summary>True when the explicit update is stable at the engine's physics step.</summary>
    public bool CheckStabilityCondition()
    {
        float dt = Engine.Current.Time.FixedDeltaTime;
        return dt / substeps < MathF.Min(_sampleSizeX, _sampleSizeZ) / propagationSpeed;
    }

    /// <summary>
    /// Fixes every sample whose footprint overlaps colliders of the layer (authoring). The
    /// surface's own box counts once when the surface itself is on that layer.
    /// </summary>
    public void FixCollisions(int layer)
    {
        if (!_initialized || !IsAlive(Descriptor)) return;
        Quat rot = Transform.Rotation;
        var half = new Vec3(_sampleSizeX * 0.5f, collisionDetectionHeight * 2f, _sampleSizeZ * 0.5f);
        int mask = 1 << layer;
        int own = GameObject.Layer == layer ? 1 : 0;
        var world = Trailhaul.Platform.Physics.PhysicsWorld.Of(Engine.Current);
        var hits = new Trailhaul.Platform.Physics.Collider[64];
        for (int x = 0; x < _resolutionX; x++)
        {
            for (int z = 0; z < _resolutionZ; z++)
            {
                Vec3 centre = GetPositionFromSample(x, z, worldSpace: true, includeHeight: false, includeGhostCells: false);
                int n = world.OverlapBoxNonAlloc(centre, half, hits, rot, mask, includeTriggers: true);
                if (n > own) Descriptor.SetFixed(x, z, true);
            }
        }
    }

    // Normals of a regular height grid from central differences (one-sided at the edges); far
    // cheaper than the general triangle pass and the same shape on a smooth field.
    private void RecalculateGridNormals()
    {
        int nx = _resolutionX, nz = _resolutionZ;
        Vec3[] v = vertices;
        Vec3[] n = _normals;
        if (v.Length != nx * nz || n.Length != v.Length) return;
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int z = 0; z < nz; z++)
        {
            int zb = z > 0 ? z - 1 : z, zf = z < nz - 1 ? z + 1 : z;
            float spanZ = (zf - zb) * _sampleSizeZ;
            int row = z * nx;
            for (int x = 0; x < nx; x++)
            {
                int xl = x > 0 ? x - 1 : x, xr = x < nx - 1 ? x + 1 : x;
                float spanX = (xr - xl) * _sampleSizeX;
                float dhx = v[row + xr].Y - v[row + xl].Y;
                float dhz = v[zf * nx + x].Y - v[zb * nx + x].Y;
                var normal = new Vec3(-spanZ * dhx, spanZ * spanX, -spanX * dhz);
                float len = normal.Length();
                n[row + x] = len > 1e-20f ? normal / len : VecUtil.Up;
                float y = v[row + x].Y;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        mesh!.Bounds = Bounds.FromMinMax(new Vec3(0f, minY, 0f), new Vec3(_width, maxY, _depth));
    }
}
