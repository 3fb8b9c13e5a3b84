using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Core;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array with position, uv, normal and colour buffers and a
/// 16-bit index buffer holding every sub-mesh back to back. Meshes with more vertices than
/// 16-bit indices reach are drawn unindexed. Vertex data is held in local (left-handed) space;
/// the mirror into GL space is part of the model matrix.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int AttribPosition = 0, AttribUv = 1, AttribNormal = 2, AttribColor = 3;

    private uint _vao, _vboPos, _vboUv, _vboNormal, _vboColor, _ebo;
    private int _capacity;
    private int _indexCapacity;
    private int[][] _uploadedTriangles = [];

    public int Version = int.MinValue;
    public long LastUsedFrame;
    public bool Indexed { get; private set; }
    public int VertexCount { get; private set; }
    public (int Start, int Count)[] SubMeshes { get; private set; } = [];
    public bool Valid => _vao != 0;

    /// <summary>Bounding sphere in the mesh's local space, for culling.</summary>
    public Vec3 Center { get; private set; }
    public float Radius { get; private set; }

    /// <summary>Uploads a mesh; an unchanged-size dynamic mesh only rewrites its buffers.</summary>
    public bool Upload(Mesh mesh, MeshScratch scratch)
    {
        Version = mesh.Version;
        if (!Validate(mesh, out string? problem))
        {
            Log.Error($"Mesh '{mesh.Name}' cannot be drawn: {problem}");
            Dispose();
            return false;
        }
        int n = mesh.VertexCount;
        bool indexed = n <= ushort.MaxValue;
        int drawCount = indexed ? n : CountIndices(mesh);
        bool sameTriangles = SameTriangles(mesh);
        bool rewrite = Valid && mesh.IsDynamic && indexed == Indexed && drawCount == VertexCount && (indexed || sameTriangles);

        scratch.Fill(mesh, indexed);
        ComputeSphere(mesh);
        if (rewrite)
        {
            fixed (float* p = scratch.Positions) Rlgl.UpdateVertexBuffer(_vboPos, p, drawCount * 12, 0);
            fixed (float* p = scratch.Uvs) Rlgl.UpdateVertexBuffer(_vboUv, p, drawCount * 8, 0);
            fixed (float* p = scratch.Normals) Rlgl.UpdateVertexBuffer(_vboNormal, p, drawCount * 12, 0);
            fixed (float* p = scratch.Colors) Rlgl.UpdateVertexBuffer(_vboColor, p, drawCount * 16, 0);
            if (indexed && !sameTriangles) UploadIndices(scratch, true);
            SubMeshes = scratch.SubMeshRanges(mesh.SubMeshCount, SubMeshes);
            RememberTriangles(mesh);
            return true;
        }

        Dispose();
        Indexed = indexed;
        VertexCount = drawCount;
        bool dynamic = mesh.IsDynamic;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* p = scratch.Positions) _vboPos = Buffer(p, drawCount * 12, dynamic, AttribPosition, 3);
        fixed (float* p = scratch.Uvs) _vboUv = Buffer(p, drawCount * 8, dynamic, AttribUv, 2);
        fixed (float* p = scratch.Normals) _vboNormal = Buffer(p, drawCount * 12, dynamic, AttribNormal, 3);
        fixed (float* p = scratch.Colors) _vboColor = Buffer(p, drawCount * 16, dynamic, AttribColor, 4);
        _capacity = drawCount;
        if (indexed) UploadIndices(scratch, false);
        Rlgl.DisableVertexArray();
        SubMeshes = scratch.SubMeshRanges(mesh.SubMeshCount, SubMeshes);
        RememberTriangles(mesh);
        return true;
    }

    private void UploadIndices(MeshScratch scratch, bool update)
    {
        int count = scratch.IndexCount;
        fixed (ushort* p = scratch.Indices)
        {
            if (update && _ebo != 0 && count <= _indexCapacity)
            {
                Rlgl.UpdateVertexBufferElements(_ebo, p, count * 2, 0);
            }
            else
            {
                Rlgl.EnableVertexArray(_vao);
                if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
                _ebo = Rlgl.LoadVertexBufferElement(p, Math.Max(2, count * 2), update);
                _indexCapacity = count;
                Rlgl.DisableVertexArray();
            }
        }
    }

    private static uint Buffer(float* data, int bytes, bool dynamic, uint attrib, int components)
    {
        uint id = Rlgl.LoadVertexBuffer(data, Math.Max(4, bytes), dynamic);
        Rlgl.SetVertexAttribute(attrib, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(attrib);
        return id;
    }

    /// <summary>Draws one sub-mesh with whatever program and uniforms are bound.</summary>
    public void Draw(int subMesh)
    {
        if (!Valid || (uint)subMesh >= (uint)SubMeshes.Length) return;
        (int start, int count) = SubMeshes[subMesh];
        if (count == 0) return;
        Rlgl.EnableVertexArray(_vao);
        if (Indexed) Rlgl.DrawVertexArrayElements(start, count, null);
        else Rlgl.DrawVertexArray(start, count);
        Rlgl.DisableVertexArray();
    }

    private static bool Validate(Mesh mesh, out string? problem)
    {
        int n = mesh.VertexCount;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            if (tris.Length % 3 != 0)
            {
                problem = $"sub-mesh {s} has {tris.Length} indices, not a multiple of 3.";
                return false;
            }
            foreach (int i in tris)
            {
                if ((uint)i >= (uint)n)
                {
                    problem = $"sub-mesh {s} uses vertex {i} of {n}.";
                    return false;
                }
            }
        }
        problem = null;
        return true;
    }

    private static int CountIndices(Mesh mesh)
    {
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetTriangles(s).Length;
        return total;
    }

    private bool SameTriangles(Mesh mesh)
    {
        if (_uploadedTriangles.Length != mesh.SubMeshCount) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (!ReferenceEquals(_uploadedTriangles[s], mesh.GetTriangles(s))) return false;
        }
        return true;
    }

    private void RememberTriangles(Mesh mesh)
    {
        if (_uploadedTriangles.Length != mesh.SubMeshCount) _uploadedTriangles = new int[mesh.SubMeshCount][];
        for (int s = 0; s < mesh.SubMeshCount; s++) _uploadedTriangles[s] = mesh.GetTriangles(s);
    }

    private void ComputeSphere(Mesh mesh)
    {
        Vec3[] v = mesh.Vertices;
        if (v.Length == 0)
        {
            Center = Vec3.Zero;
            Radius = 0;
            return;
        }
        Vec3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        Center = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
    }

    public void Dispose()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vboPos);
        Rlgl.UnloadVertexBuffer(_vboUv);
        Rlgl.UnloadVertexBuffer(_vboNormal);
        Rlgl.UnloadVertexBuffer(_vboColor);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vboPos = _vboUv = _vboNormal = _vboColor = _ebo = 0;
        _capacity = 0;
        _indexCapacity = 0;
    }
}
