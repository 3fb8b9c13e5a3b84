namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// One GPU-sized piece of a mesh: the source vertices it holds (null: all of them, in order),
/// its 16-bit triangle list and, per sub-mesh, the range of that list drawn for it.
/// </summary>
internal sealed class MeshChunk
{
    public int[]? SourceVertices;
    public int VertexCount;
    public ushort[] Indices = [];
    public (int Start, int Count)[] SubMeshes = [];

    /// <summary>The mesh vertex a chunk vertex copies.</summary>
    public int Source(int local) => SourceVertices is null ? local : SourceVertices[local];
}

/// <summary>
/// Splits a mesh's triangles into chunks that each reach at most <c>maxVertices</c> vertices,
/// so every chunk draws with 16-bit indices. Triangles keep their order; a vertex used by
/// triangles of two chunks is copied into both. Small meshes come back as one chunk that
/// uses the vertex buffer as it is.
/// </summary>
internal static class MeshChunking
{
    public const int MaxVertices = ushort.MaxValue;

    public static MeshChunk[] Split(int vertexCount, IReadOnlyList<int[]> subMeshes, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "A chunk must hold a triangle.");
        if (vertexCount <= maxVertices) return [Whole(vertexCount, subMeshes)];

        var chunks = new List<MeshChunk>();
        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var sources = new List<int>();
        var indices = new List<ushort>();
        var ranges = new (int Start, int Count)[subMeshes.Count];

        void Close()
        {
            if (indices.Count == 0) return;
            chunks.Add(new MeshChunk
            {
                SourceVertices = [.. sources],
                VertexCount = sources.Count,
                Indices = [.. indices],
                SubMeshes = ((int, int)[])ranges.Clone(),
            });
            foreach (int s in sources) local[s] = -1;
            sources.Clear();
            indices.Clear();
            Array.Clear(ranges);
        }

        for (int s = 0; s < subMeshes.Count; s++)
        {
            int[] tris = subMeshes[s];
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                int fresh = (local[a] < 0 ? 1 : 0) + (local[b] < 0 && b != a ? 1 : 0) + (local[c] < 0 && c != a && c != b ? 1 : 0);
                if (sources.Count + fresh > maxVertices) Close();
                if (ranges[s].Count == 0) ranges[s].Start = indices.Count;
                indices.Add(Local(a));
                indices.Add(Local(b));
                indices.Add(Local(c));
                ranges[s].Count += 3;
            }
        }
        Close();
        return [.. chunks];

        ushort Local(int v)
        {
            if (local[v] < 0)
            {
                local[v] = sources.Count;
                sources.Add(v);
            }
            return (ushort)local[v];
        }
    }

    private static MeshChunk Whole(int vertexCount, IReadOnlyList<int[]> subMeshes)
    {
        int total = 0;
        foreach (int[] tris in subMeshes) total += tris.Length;
        var indices = new ushort[total];
        var ranges = new (int Start, int Count)[subMeshes.Count];
        int k = 0;
        for (int s = 0; s < subMeshes.Count; s++)
        {
            int[] tris = subMeshes[s];
            ranges[s] = (k, tris.Length);
            for (int t = 0; t < tris.Length; t++) indices[k++] = (ushort)tris[t];
        }
        return new MeshChunk { VertexCount = vertexCount, Indices = indices, SubMeshes = ranges };
    }
}
