using System.Numerics;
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

    public Mesh() { }

    public Mesh(string name) => Name = name;

    /// <summary>Grows on every change; the host compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the vertices change every frame (the host keeps a dynamic buffer).</summary>
    public bool IsDynamic { get; set; }

    public Bounds Bounds { get; set; }

    public Vec3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    public Vec3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; MarkChanged(); }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; MarkChanged(); }
    }

    public Rgba[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    public int VertexCount => _vertices.Length;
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
            MarkChanged();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        while (_subMeshes.Count <= subMesh) _subMeshes.Add([]);
        _subMeshes[subMesh] = triangles ?? [];
        MarkChanged();
    }

    public void SetSubMeshCount(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count));
        while (_subMeshes.Count < count) _subMeshes.Add([]);
        while (_subMeshes.Count > count) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        MarkChanged();
    }

    public void MarkChanged() => Version++;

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
        };
        copy._subMeshes.Clear();
        foreach (int[] tris in _subMeshes) copy._subMeshes.Add((int[])tris.Clone());
        copy.MarkChanged();
        return copy;
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = null;
        _subMeshes.Clear();
        _subMeshes.Add([]);
        Bounds = default;
        MarkChanged();
    }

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
