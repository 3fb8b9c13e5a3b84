using System.Numerics;
using System.Runtime.InteropServices;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Vertices, normals, texture coordinates and triangles (split into sub-meshes). Arrays are held
/// as given; after writing into them call <see cref="MarkChanged"/> so the host re-uploads.
/// </summary>
public sealed class Mesh : Asset
{
    private Vec3[] _vertices = [];
    private Vec3[] _normals = [];
    private Vector2[] _uv = [];
    private Rgba[]? _colors;
    private readonly List<int[]> _subMeshes = [[]];
    private StandInRecord? _standIn;
    private int _standInCheckedVersion = -1;
    private bool _standInHolds;

    /// <summary>An empty mesh.</summary>
    public Mesh() { }

    /// <summary>An empty mesh with a name.</summary>
    public Mesh(string name) => Name = name;

    /// <summary>Grows on every change; the host compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the vertices change every frame (the host keeps a dynamic buffer).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Local-space box around the vertices; set it or call <see cref="RecalculateBounds"/> after changing them.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Vertex positions in local space, metres; setting marks the mesh changed (null is stored as empty).</summary>
    public Vec3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    /// <summary>Vertex normals, one per vertex; setting marks the mesh changed.</summary>
    public Vec3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; MarkChanged(); }
    }

    /// <summary>Texture coordinates, one per vertex; setting marks the mesh changed.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; MarkChanged(); }
    }

    /// <summary>Vertex colours, one per vertex, or null for none; setting marks the mesh changed.</summary>
    public Rgba[]? Colors
    {
        get => _colors;
        set { _colors = value; _standIn = null; MarkChanged(); }
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;
    /// <summary>Number of sub-meshes (each drawn with its own material slot).</summary>
    public int SubMeshCount => _subMeshes.Count;

    /// <summary>All triangles of every sub-mesh, as one index list (a copy when there are several).</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return _subMeshes[0];
            return _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? []);
            _standIn = null;
            MarkChanged();
        }
    }

    /// <summary>The index list of one sub-mesh (not a copy).</summary>
    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the index list of a sub-mesh, adding empty sub-meshes up to it.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        while (_subMeshes.Count <= subMesh) _subMeshes.Add([]);
        _subMeshes[subMesh] = triangles ?? [];
        _standIn = null;
        MarkChanged();
    }

    /// <summary>Sets the number of sub-meshes (at least one), adding empty ones or dropping the last ones.</summary>
    public void SetSubMeshCount(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count));
        while (_subMeshes.Count < count) _subMeshes.Add([]);
        while (_subMeshes.Count > count) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        _standIn = null;
        MarkChanged();
    }

    /// <summary>
    /// Indices the host draws in place of the triangles (a mesh of one sub-mesh only), or null to
    /// draw the triangles: a surface can draw its flat parts with fewer triangles while the
    /// triangles stay as built. Only the first <see cref="DrawnIndexCount"/> entries are drawn.
    /// </summary>
    public int[]? DrawnIndices { get; private set; }

    /// <summary>How many entries of <see cref="DrawnIndices"/> are drawn (a multiple of 3).</summary>
    public int DrawnIndexCount { get; private set; }

    /// <summary>
    /// Sets the indices drawn in place of the triangles and how many of them are used. Keep one
    /// array and rewrite it in place so the host can reuse its buffers; like the other arrays,
    /// call <see cref="MarkChanged"/> afterwards.
    /// </summary>
    /// <param name="indices">Vertex indices, three per triangle; null draws the triangles.</param>
    /// <param name="count">Entries used from the start of <paramref name="indices"/>.</param>
    public void SetDrawnIndices(int[]? indices, int count)
    {
        if (indices is not null && ((uint)count > (uint)indices.Length || count % 3 != 0))
            throw new ArgumentOutOfRangeException(nameof(count), $"{count} indices of {indices.Length} is not a whole number of triangles in the list.");
        DrawnIndices = indices;
        DrawnIndexCount = indices is null ? 0 : count;
    }

    /// <summary>Tells the host to upload the mesh again (after editing the arrays in place).</summary>
    public void MarkChanged()
    {
        Version++;
        VerticesVersion = Version;
    }

    /// <summary>
    /// Tells the host that only the drawn indices changed (<see cref="SetDrawnIndices"/>): it uploads
    /// the index list again and keeps the vertices it holds.
    /// </summary>
    public void MarkDrawnChanged() => Version++;

    /// <summary>The <see cref="Version"/> of the last change to anything but the drawn indices.</summary>
    public int VerticesVersion { get; private set; }

    /// <summary>A deep copy (arrays included) with its own version history.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            _vertices = (Vec3[])_vertices.Clone(),
            _normals = (Vec3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Rgba[]?)_colors?.Clone(),
            IsDynamic = IsDynamic,
            Bounds = Bounds,
            _standIn = _standIn,
        };
        copy._subMeshes.Clear();
        foreach (int[] tris in _subMeshes) copy._subMeshes.Add((int[])tris.Clone());
        if (DrawnIndices is not null) copy.SetDrawnIndices((int[])DrawnIndices.Clone(), DrawnIndexCount);
        copy.MarkChanged();
        return copy;
    }

    /// <summary>Empties the mesh: no vertices, one empty sub-mesh, no bounds.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = null;
        _subMeshes.Clear();
        _subMeshes.Add([]);
        SetDrawnIndices(null, 0);
        Bounds = default;
        _standIn = null;
        MarkChanged();
    }

    /// <summary>
    /// A mesh of the same surface with fewer triangles, for drawing while this mesh's positions,
    /// normals and texture coordinates are still those it had when the stand-in was set; null once
    /// they differ (a dent) or when there is none. Checked again only after the version moved.
    /// Setting the triangles, sub-meshes or colours drops the stand-ins for good.
    /// </summary>
    public Mesh? StandIn => StandInsHold() ? _standIn!.Drawn : null;

    /// <summary>
    /// A still cheaper mesh lying on or just inside this one's surface, for the shadow map, under the
    /// same condition as <see cref="StandIn"/>; null when there is none (then the stand-in, if any, serves).
    /// </summary>
    public Mesh? ShadowStandIn => StandInsHold() ? _standIn!.Shadow : null;

    /// <summary>
    /// Gives this mesh cheaper stand-ins (made by the same generator with fewer cells or segments),
    /// which renderers may draw instead while this mesh is as it is now. Clones share them.
    /// </summary>
    /// <param name="standIn">The same surface with fewer triangles, or null; it must not be edited afterwards.</param>
    /// <param name="shadowStandIn">A coarser mesh on or inside the surface for shadows, or null; not to be edited either.</param>
    /// <param name="distant">Coarser versions for when the mesh is small on screen (see <see cref="ForScreenScale"/>), or null; not to be edited either.</param>
    public void SetStandIn(Mesh? standIn, Mesh? shadowStandIn = null, MeshDetail[]? distant = null)
    {
        distant ??= [];
        _standIn = standIn is null && shadowStandIn is null && distant.Length == 0
            ? null
            : new StandInRecord(standIn, shadowStandIn, distant, (Vec3[])_vertices.Clone(), (Vec3[])_normals.Clone(), (Vector2[])_uv.Clone());
        _standInCheckedVersion = -1;
    }

    /// <summary>The coarser versions as set (whether or not they still hold), least coarse first; empty when none.</summary>
    public ReadOnlySpan<MeshDetail> DistantLevels => _standIn is { } s ? s.Distant : [];

    /// <summary>
    /// The mesh to draw when one metre of this mesh's space spans <paramref name="pixelsPerMetre"/> pixels on
    /// screen (at its nearest): the coarsest distant level that still looks the same there, else this mesh.
    /// Levels count only while the mesh is as it was made, like <see cref="StandIn"/>. Allocation-free.
    /// </summary>
    public Mesh ForScreenScale(float pixelsPerMetre)
    {
        if (_standIn is not { Distant.Length: > 0 } s || !StandInsHold()) return this;
        MeshDetail[] levels = s.Distant;
        for (int i = levels.Length - 1; i >= 0; i--)
        {
            if (pixelsPerMetre <= levels[i].MaxPixelsPerMetre) return levels[i].Mesh;
        }
        return this;
    }

    /// <summary>
    /// The stand-ins as set, whether or not they still hold, for a renderer that keeps a place for
    /// them (a batch whose layout should not change when one of its meshes is dented); false when none were set.
    /// </summary>
    /// <param name="standIn">The same surface with fewer triangles, or null.</param>
    /// <param name="shadowStandIn">The coarser shadow mesh, or null.</param>
    public bool TryGetStandIns(out Mesh? standIn, out Mesh? shadowStandIn)
    {
        standIn = _standIn?.Drawn;
        shadowStandIn = _standIn?.Shadow;
        return _standIn is not null;
    }

    private bool StandInsHold()
    {
        StandInRecord? s = _standIn;
        if (s is null) return false;
        if (_standInCheckedVersion != Version)
        {
            _standInCheckedVersion = Version;
            _standInHolds = Same(_vertices, s.Vertices) && Same(_normals, s.Normals) && Same(_uv, s.Uv);
        }
        return _standInHolds;
    }

    private static bool Same<T>(T[] a, T[] b) where T : unmanaged
        => MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

    // the arrays as they were when the stand-in was set; never written
    private sealed record StandInRecord(Mesh? Drawn, Mesh? Shadow, MeshDetail[] Distant, Vec3[] Vertices, Vec3[] Normals, Vector2[] Uv);

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices (empty when there are none).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vec3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vec3.Min(min, _vertices[i]);
            max = Vec3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles; reuses the normal array when it fits.</summary>
    public void RecalculateNormals()
    {
        int n = _vertices.Length;
        if (_normals.Length != n) _normals = new Vec3[n];
        else Array.Clear(_normals);
        foreach (int[] tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vec3 face = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += face;
                _normals[b] += face;
                _normals[c] += face;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : VecUtil.Up;
        }
        MarkChanged();
    }
}

/// <summary>A coarser version of a mesh and the most pixels per metre (of the mesh's space) at which it looks as the full mesh does.</summary>
/// <param name="Mesh">The coarser mesh; not edited after it is set.</param>
/// <param name="MaxPixelsPerMetre">Drawn in place of the full mesh at this screen scale or below.</param>
public readonly record struct MeshDetail(Mesh Mesh, float MaxPixelsPerMetre);
