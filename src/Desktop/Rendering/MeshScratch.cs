/*
 * Flattens one chunk of a mesh into tightly packed float arrays, one slot per vertex. Fill sizes
 * the arrays through Ensure, then has Write copy each vertex, either straight across or through
 * the chunk's index map. The four arrays share one vertex capacity and are overwritten by the next
 * Fill, so a caller must use them before filling again.
 */
using Trailhaul.Platform.Core;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>Reusable CPU buffers that a mesh chunk's vertices are flattened into before upload (grown, never shrunk).</summary>
internal sealed class MeshScratch
{
    public float[] Positions = new float[3 * 1024];
    public float[] Uvs = new float[2 * 1024];
    public float[] Normals = new float[3 * 1024];
    public float[] Colors = new float[4 * 1024];

    /// <summary>Writes the chunk's vertices (copies of the mesh vertices it holds) from slot 0 on.</summary>
    public void Fill(Mesh mesh, MeshChunk chunk)
    {
        Vec3[] v = mesh.Vertices;
        Vec3[] nrm = mesh.Normals;
        System.Numerics.Vector2[] uv = mesh.Uv;
        Rgba[]? col = mesh.Colors;
        int n = chunk.VertexCount;
        // The arrays may stay longer than the chunk; slots from n on hold leftovers, so readers
        // must go by the chunk's VertexCount.
        Ensure(n);
        int[]? map = chunk.SourceVertices;
        if (map is null)
        {
            for (int i = 0; i < n; i++) Write(i, v, nrm, uv, col, i);
        }
        else
        {
            for (int i = 0; i < n; i++) Write(i, v, nrm, uv, col, map[i]);
        }
    }

    private void Write(int slot, Vec3[] v, Vec3[] nrm, System.Numerics.Vector2[] uv, Rgba[]? col, int src)
    {
        Vec3 p = v[src];
        Positions[slot * 3] = p.X;
        Positions[slot * 3 + 1] = p.Y;
        Positions[slot * 3 + 2] = p.Z;
        // A mesh may have fewer normals, UVs or colours than vertices; the gaps become straight
        // up, (0, 0) and white.
        Vec3 n = src < nrm.Length ? nrm[src] : new Vec3(0, 1, 0);
        Normals[slot * 3] = n.X;
        Normals[slot * 3 + 1] = n.Y;
        Normals[slot * 3 + 2] = n.Z;
        System.Numerics.Vector2 t = src < uv.Length ? uv[src] : default;
        Uvs[slot * 2] = t.X;
        Uvs[slot * 2 + 1] = t.Y;
        Rgba c = col is not null && src < col.Length ? col[src] : Rgba.White;
        Colors[slot * 4] = c.R;
        Colors[slot * 4 + 1] = c.G;
        Colors[slot * 4 + 2] = c.B;
        Colors[slot * 4 + 3] = c.A;
    }

    private void Ensure(int vertices)
    {
        if (Positions.Length >= vertices * 3) return;
        // At least doubles: from 1024 slots, 1500 vertices give 2048 and 5000 give 5000. Old
        // contents are dropped.
        int n = Math.Max(vertices, Positions.Length / 3 * 2);
        Positions = new float[n * 3];
        Uvs = new float[n * 2];
        Normals = new float[n * 3];
        Colors = new float[n * 4];
    }
}
