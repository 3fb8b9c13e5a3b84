using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Core;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU: one or more chunks, each a vertex array with position, uv, normal and
/// colour buffers and a 16-bit index buffer holding every sub-mesh back to back. Meshes with
/// more vertices than 16-bit indices reach are split into chunks once (<see cref="MeshChunking"/>);
/// a dynamic mesh whose triangles stay the same only rewrites each chunk's vertex buffers.
/// Vertex data is held in local (left-handed) space; the mirror into GL space is part of the model matrix.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int AttribPosition = 0, AttribUv = 1, AttribNormal = 2, AttribColor = 3;

    private struct Buffers
    {
        public uint Vao, Pos, Uv, Normal, Color, Ebo;
        public int VertexCount, IndexCount;
    }

    private Buffers[] _buffers = [];
    private MeshChunk[] _chunks = [];
    private int[][] _uploadedTriangles = [];
    private int _uploadedVertexCount = -1;
    // the drawn-index list the buffers were made for (see Mesh.DrawnIndices)
    private int[]? _uploadedDrawn;
    private int _uploadedVerticesVersion = int.MinValue;

    /// <summary>Indices drawn since the pass clock last read it (main thread only).</summary>
    public static long IndicesDrawn;
    public int Version = int.MinValue;
    public long LastUsedFrame;
    /// <summary>Uploaded ahead for something the level shows later (a prepared copy): not swept while the level lasts.</summary>
    public bool KeptForLevel;
    public int SubMeshCount { get; private set; }
    public int ChunkCount => _chunks.Length;
    public bool Valid => _buffers.Length > 0;

    /// <summary>Bounding sphere in the mesh's local space, for culling.</summary>
    public Vec3 Center { get; private set; }
    public float Radius { get; private set; }

    /// <summary>Uploads a mesh; one whose buffers keep their sizes (same triangles, same vertex count) is rewritten in place.</summary>
    /// <param name="movedOnly">
    /// Only positions and normals changed since the last upload of this mesh (texture coordinates and
    /// colours are as uploaded): a rewrite in place then leaves their buffers alone.
    /// </param>
    public bool Upload(Mesh mesh, MeshScratch scratch, bool movedOnly = false)
    {
        Version = mesh.Version;
        bool drawnList = mesh.DrawnIndices is not null && mesh.SubMeshCount == 1 && mesh.VertexCount <= MeshChunking.MaxVertices;
        bool checkedBefore = mesh.VertexCount == _uploadedVertexCount && SameTriangles(mesh);
        bool sameTriangles = !drawnList && _uploadedDrawn is null && checkedBefore;
        // the same index lists over as many vertices were checked when they were first uploaded (a surface
        // drawn through its own list, uploaded every frame, too)
        if (!checkedBefore && !Validate(mesh, out string? problem))
        {
            Log.Error($"Mesh '{mesh.Name}' cannot be drawn: {problem}");
            Dispose();
            _chunks = [];
            _uploadedTriangles = [];
            return false;
        }
        if (drawnList && DrawnInRange(mesh, mesh.DrawnIndices!))
        {
            UploadDrawn(mesh, mesh.DrawnIndices!, scratch);
            return true;
        }
        _uploadedDrawn = null;
        MeshChunk[] chunks = sameTriangles ? _chunks : MeshChunking.Split(mesh.VertexCount, SubMeshList(mesh));
        ComputeSphere(mesh);
        // buffers of the same sizes are rewritten in place, dynamic or not (a dented panel): no new buffers, no allocation
        bool rewrite = Valid && SameShape(chunks);

        if (rewrite)
        {
            for (int c = 0; c < chunks.Length; c++)
            {
                ref Buffers b = ref _buffers[c];
                int n = chunks[c].VertexCount;
                bool keepRest = movedOnly && sameTriangles;
                if (InOrder(mesh, chunks[c]))
                {
                    // the mesh's own arrays have the buffers' layout: no flattening copy
                    fixed (Vec3* p = mesh.Vertices) Rlgl.UpdateVertexBuffer(b.Pos, p, n * 12, 0);
                    fixed (Vec3* p = mesh.Normals) Rlgl.UpdateVertexBuffer(b.Normal, p, n * 12, 0);
                    if (!keepRest)
                    {
                        fixed (Vector2* p = mesh.Uv) Rlgl.UpdateVertexBuffer(b.Uv, p, n * 8, 0);
                        fixed (Rgba* p = mesh.Colors) Rlgl.UpdateVertexBuffer(b.Color, p, n * 16, 0);
                    }
                }
                else
                {
                    scratch.Fill(mesh, chunks[c]);
                    fixed (float* p = scratch.Positions) Rlgl.UpdateVertexBuffer(b.Pos, p, n * 12, 0);
                    fixed (float* p = scratch.Normals) Rlgl.UpdateVertexBuffer(b.Normal, p, n * 12, 0);
                    if (!keepRest)
                    {
                        fixed (float* p = scratch.Uvs) Rlgl.UpdateVertexBuffer(b.Uv, p, n * 8, 0);
                        fixed (float* p = scratch.Colors) Rlgl.UpdateVertexBuffer(b.Color, p, n * 16, 0);
                    }
                }
                if (!sameTriangles)
                {
                    fixed (ushort* p = chunks[c].Indices) Rlgl.UpdateVertexBufferElements(b.Ebo, p, chunks[c].Indices.Length * 2, 0);
                }
            }
        }
        else
        {
            PassClock.NoteFirstUse($"mesh {mesh.Name} ({mesh.VertexCount} vertices) given new buffers");
            Dispose();
            var buffers = new Buffers[chunks.Length];
            for (int c = 0; c < chunks.Length; c++) buffers[c] = Create(mesh, chunks[c], scratch, mesh.IsDynamic);
            _buffers = buffers;
        }
        _chunks = chunks;
        SubMeshCount = mesh.SubMeshCount;
        RememberTriangles(mesh);
        return true;
    }

    // A mesh drawn through its own index list: buffers sized for the whole list once, then the
    // vertices and the used part of the list are rewritten in place, so a surface changing how
    // many triangles it draws costs no allocation.
    private void UploadDrawn(Mesh mesh, int[] drawn, MeshScratch scratch)
    {
        int n = mesh.VertexCount, count = mesh.DrawnIndexCount;
        bool reuse = Valid && ReferenceEquals(drawn, _uploadedDrawn) && n == _uploadedVertexCount;
        // only the drawn list changed since the vertices went up (a patch's tiles culled or coarsened)
        bool indicesOnly = reuse && mesh.VerticesVersion == _uploadedVerticesVersion;
        _uploadedVerticesVersion = mesh.VerticesVersion;
        MeshChunk chunk = reuse ? _chunks[0] : new MeshChunk { VertexCount = n, Indices = new ushort[drawn.Length], SubMeshes = new (int, int)[1] };
        ushort[] indices = chunk.Indices;
        for (int i = 0; i < count; i++) indices[i] = (ushort)drawn[i];
        chunk.SubMeshes[0] = (0, count);
        ComputeSphere(mesh);
        if (indicesOnly)
        {
            if (count > 0)
            {
                fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(_buffers[0].Ebo, p, count * 2, 0);
            }
        }
        else if (reuse)
        {
            ref Buffers b = ref _buffers[0];
            scratch.Fill(mesh, chunk);
            fixed (float* p = scratch.Positions) Rlgl.UpdateVertexBuffer(b.Pos, p, n * 12, 0);
            fixed (float* p = scratch.Uvs) Rlgl.UpdateVertexBuffer(b.Uv, p, n * 8, 0);
            fixed (float* p = scratch.Normals) Rlgl.UpdateVertexBuffer(b.Normal, p, n * 12, 0);
            fixed (float* p = scratch.Colors) Rlgl.UpdateVertexBuffer(b.Color, p, n * 16, 0);
            if (count > 0)
            {
                fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(b.Ebo, p, count * 2, 0);
            }
        }
        else
        {
            Dispose();
            _buffers = [Create(mesh, chunk, scratch, dynamic: true)];
            _chunks = [chunk];
            _uploadedDrawn = drawn;
            RememberTriangles(mesh);
        }
        SubMeshCount = 1;
    }

    private static bool DrawnInRange(Mesh mesh, int[] drawn)
    {
        int n = mesh.VertexCount;
        for (int i = 0; i < mesh.DrawnIndexCount; i++)
        {
            if ((uint)drawn[i] < (uint)n) continue;
            Log.Error($"Mesh '{mesh.Name}': drawn index {i} uses vertex {drawn[i]} of {n}; drawing its triangles instead.");
            return false;
        }
        return true;
    }

    // a chunk of every vertex in order, from arrays that hold a value for each
    private static bool InOrder(Mesh mesh, MeshChunk chunk)
    {
        int n = chunk.VertexCount;
        return chunk.SourceVertices is null && n > 0 && mesh.Vertices.Length >= n && mesh.Normals.Length >= n && mesh.Uv.Length >= n
            && mesh.Colors is { } colors && colors.Length >= n;
    }

    private bool SameShape(MeshChunk[] chunks)
    {
        if (chunks.Length != _buffers.Length) return false;
        for (int c = 0; c < chunks.Length; c++)
        {
            if (chunks[c].VertexCount != _buffers[c].VertexCount || chunks[c].Indices.Length != _buffers[c].IndexCount) return false;
        }
        return true;
    }

    private static Buffers Create(Mesh mesh, MeshChunk chunk, MeshScratch scratch, bool dynamic)
    {
        scratch.Fill(mesh, chunk);
        int n = chunk.VertexCount;
        var b = new Buffers { VertexCount = n, IndexCount = chunk.Indices.Length, Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(b.Vao);
        fixed (float* p = scratch.Positions) b.Pos = Buffer(p, n * 12, dynamic, AttribPosition, 3);
        fixed (float* p = scratch.Uvs) b.Uv = Buffer(p, n * 8, dynamic, AttribUv, 2);
        fixed (float* p = scratch.Normals) b.Normal = Buffer(p, n * 12, dynamic, AttribNormal, 3);
        fixed (float* p = scratch.Colors) b.Color = Buffer(p, n * 16, dynamic, AttribColor, 4);
        ushort dummy = 0;
        fixed (ushort* p = chunk.Indices) b.Ebo = Rlgl.LoadVertexBufferElement(chunk.Indices.Length > 0 ? p : &dummy, Math.Max(2, chunk.Indices.Length * 2), dynamic);
        Rlgl.DisableVertexArray();
        return b;
    }

    private static uint Buffer(float* data, int bytes, bool dynamic, uint attrib, int components)
    {
        uint id = Rlgl.LoadVertexBuffer(data, Math.Max(4, bytes), dynamic);
        Rlgl.SetVertexAttribute(attrib, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(attrib);
        return id;
    }

    /// <summary>Draws one sub-mesh (in every chunk that holds part of it) with whatever program and uniforms are bound.</summary>
    public void Draw(int subMesh)
    {
        if ((uint)subMesh >= (uint)SubMeshCount) return;
        for (int c = 0; c < _buffers.Length; c++)
        {
            (int start, int count) = _chunks[c].SubMeshes[subMesh];
            if (count == 0) continue;
            Rlgl.EnableVertexArray(_buffers[c].Vao);
            Rlgl.DrawVertexArrayElements(start, count, null);
            IndicesDrawn += count;
            Rlgl.DisableVertexArray();
        }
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
            for (int t = 0; t < tris.Length; t++)
            {
                if ((uint)tris[t] >= (uint)n)
                {
                    problem = $"sub-mesh {s} uses vertex {tris[t]} of {n}.";
                    return false;
                }
            }
        }
        problem = null;
        return true;
    }

    private static int[][] SubMeshList(Mesh mesh)
    {
        var list = new int[mesh.SubMeshCount][];
        for (int s = 0; s < list.Length; s++) list[s] = mesh.GetTriangles(s);
        return list;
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
        _uploadedVertexCount = mesh.VertexCount;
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
        foreach (Buffers b in _buffers)
        {
            Rlgl.UnloadVertexBuffer(b.Pos);
            Rlgl.UnloadVertexBuffer(b.Uv);
            Rlgl.UnloadVertexBuffer(b.Normal);
            Rlgl.UnloadVertexBuffer(b.Color);
            Rlgl.UnloadVertexBuffer(b.Ebo);
            Rlgl.UnloadVertexArray(b.Vao);
        }
        _buffers = [];
    }
}
