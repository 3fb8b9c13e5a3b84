/*
 * Allocates the per-sample arrays, builds the flat grid mesh, and converts between sample indices,
 * local positions and heights. Initialize sets the resolutions, then calls GenerateDataGrids
 * before GenerateMesh. A sample's height is held twice, in the ghost-padded heights array and in
 * the Y of its mesh vertex, and SetHeight writes both. The wave arrays run along z fastest, while
 * vertices, normals and fixed flags run along x fastest, so their index formulas must not be
 * mixed.
 */
using System.Globalization;
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Water;

// Data grids, the generated mesh, sample/position conversions and height access.
public sealed partial class SpindraSurface
{
    [NonSerialized] private Vec3[] _normals = [];
    [NonSerialized] private int[] _runRowStart = [];
    [NonSerialized] private int[] _runs = [];
    [NonSerialized] private byte[] _runsSource = [];
    [NonSerialized] private bool[]? _runsFor;
    [NonSerialized] private WaterDrawnTiles? _drawnTiles;

    public void GenerateDataGrids()
    {
        // New arrays are zero, so regenerating leaves the water flat and at rest. For 10 x 10
        // samples, heights has 12 * 12 = 144 cells.
        heights = new float[_resolutionXGhost * _resolutionZGhost];
        velocities = new float[_resolutionX * _resolutionZ];
        accelerations = new float[_resolutionX * _resolutionZ];
        _runRowStart = new int[_resolutionX + 1];
        _runs = new int[Math.Max(16, _resolutionX * 4)];
        _runsSource = new byte[_resolutionX * _resolutionZ];
        // Forces the next RefreshFixedRuns to rebuild: the new _runsSource is all zero and would
        // match a grid without fixed samples, leaving the runs empty.
        _runsFor = null;
    }

    public void GenerateMesh()
    {
        if (_meshFilter is null) return;
        if (mesh is not null) DestroyImmediate(mesh);
        mesh = new Mesh(GameObject.Name + " water") { IsDynamic = true };

        int nx = _resolutionX, nz = _resolutionZ;
        int n = nx * nz;
        vertices = new Vec3[n];
        _normals = new Vec3[n];
        var uv = new Vector2[n];
        var triangles = new int[(nx - 1) * (nz - 1) * 6];

        // nx samples span nx - 1 gaps: width 10 with 10 samples gives 1.111. Initialize refuses
        // resolutions below 2, which would divide by zero here.
        _sampleSizeX = Width / (nx - 1);
        _sampleSizeZ = Depth / (nz - 1);
        float du = 1f / (nx - 1), dv = 1f / (nz - 1);
        int t = 0;
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int d = x + z * nx;
                vertices[d] = new Vec3(x * _sampleSizeX, 0f, z * _sampleSizeZ);
                _normals[d] = VecUtil.Up;
                uv[d] = new Vector2(x * du, z * dv);
                if (x == nx - 1 || z == nz - 1) continue;
                // Two triangles of equal winding share the quad's diagonal: for nx = 10 and d = 0
                // they are 0, 11, 1 and 0, 10, 11.
                triangles[t++] = d;
                triangles[t++] = d + nx + 1;
                triangles[t++] = d + 1;
                triangles[t++] = d;
                triangles[t++] = d + nx;
                triangles[t++] = d + nx + 1;
            }
        }

        mesh.Vertices = vertices;
        mesh.Normals = _normals;
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        _drawnTiles = WaterDrawnTiles.TryCreate(mesh, nx, nz);
        _meshFilter.SharedMesh = mesh;
        UpdateMesh();
    }

    /// <summary>
    /// Rounds down, so the result is the sample at or before the local position, not the closest:
    /// with a spacing of 1, 2.9 gives 2. Clamping to the surface first keeps the index inside the
    /// grid.
    /// </summary>
    public void GetNearestSample(float posX, float posZ, out int sampleX, out int sampleZ)
    {
        float px = posX < 0f ? 0f : MathF.Min(posX, Width);
        sampleX = (int)MathF.Floor(px / _sampleSizeX);
        float pz = posZ < 0f ? 0f : MathF.Min(posZ, Depth);
        sampleZ = (int)MathF.Floor(pz / _sampleSizeZ);
    }

    public Vec3 GetPositionFromSample(int sampleX, int sampleZ, bool worldSpace, bool includeHeight, bool includeGhostCells)
    {
        Vec3 p;
        if (includeGhostCells)
        {
            if (sampleX < 0 || sampleX >= _resolutionXGhost || sampleZ < 0 || sampleZ >= _resolutionZGhost)
                throw new ArgumentException("Sample index is out of range (ghost cells) : " + Num(sampleX) + " - " + Num(sampleZ));
            float h = includeHeight ? GetHeightIncludeGhostCells(sampleX, sampleZ) : 0f;
            p = new Vec3(sampleX * _sampleSizeX - _sampleSizeX, h, sampleZ * _sampleSizeZ - _sampleSizeZ);
        }
        else
        {
            if (sampleX < 0 || sampleX >= _resolutionX || sampleZ < 0 || sampleZ >= _resolutionZ)
                throw new ArgumentException("Sample index is out of range : " + Num(sampleX) + " - " + Num(sampleZ));
            float h = includeHeight ? GetHeight(sampleX, sampleZ) : 0f;
            p = new Vec3(sampleX * _sampleSizeX, h, sampleZ * _sampleSizeZ);
        }
        return worldSpace ? Transform.TransformPoint(p) : p;
    }

    /// <summary>
    /// The + 1 steps over the ghost ring: in a 10 x 10 grid, sample (0, 0) is cell 1 * 12 + 1 = 13.
    /// </summary>
    public float GetHeight(int sampleX, int sampleZ) => heights[(sampleX + 1) * _resolutionZGhost + sampleZ + 1];

    public float GetHeightIncludeGhostCells(int sampleX, int sampleZ) => heights[sampleX * _resolutionZGhost + sampleZ];

    public float SetHeight(int sampleX, int sampleZ, float height, bool offset)
    {
        ref float cell = ref heights[(sampleX + 1) * _resolutionZGhost + sampleZ + 1];
        cell = offset ? cell + height : height;
        vertices[sampleX + sampleZ * _resolutionX].Y = cell;
        return cell;
    }

    public void SetHeight_FullCheck(int sampleX, int sampleZ, float height, bool offset)
    {
        // Samples off the grid are ignored without error, as are fixed ones. The range test must
        // precede the flag lookup, because an x past the row's end would read a flag of the next
        // row.
        if (sampleX < 0 || sampleX >= _resolutionX || sampleZ < 0 || sampleZ >= _resolutionZ) return;
        if (FixedGridRef is not { } grid || grid[sampleX + sampleZ * _resolutionX]) return;
        float r = SetHeight(sampleX, sampleZ, height, offset);
        // FixedUpdate tests this flag after the interaction pass, so a push made there gets its
        // substeps in the same physics step.
        if (r != _sleepThreshold) _isAwake = true;
    }

    public void UpdateAwakeStatus() => _isAwake = _cineticEnergy > _sleepThreshold;

    /// <summary>Velocity of sample (x, z) (read-only view for tools and tests).</summary>
    public float GetVelocity(int sampleX, int sampleZ) => velocities[sampleX * _resolutionZ + sampleZ];

    /// <summary>
    /// The wave kernel walks each row as runs of free and fixed samples; rebuild them whenever
    /// the shared flag array was replaced or any flag changed since the last substep.
    /// </summary>
    private void RefreshFixedRuns()
    {
        bool[] grid = FixedGridRef!;
        ReadOnlySpan<byte> now = System.Runtime.InteropServices.MemoryMarshal.AsBytes(grid.AsSpan());
        // The flag array is shared and can be edited in place, which the reference test alone
        // would miss; hence the comparison with the copy.
        if (ReferenceEquals(grid, _runsFor) && now.SequenceEqual(_runsSource)) return;
        now.CopyTo(_runsSource);
        WaveKernel.BuildRuns(grid, _resolutionX, _resolutionZ, _runRowStart, ref _runs);
        _runsFor = grid;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
