using Trailhaul.Platform.Core;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>Reusable CPU buffers that a mesh is flattened into before upload (grown, never shrunk).</summary>
internal sealed class MeshScratch
{
    public float[] Positions = new float[3 * 1024];
    public float[] Uvs = new float[2 * 1024];
    public float[] Normals = new float[3 * 1024];
    public float[] Colors = new float[4 * 1024];
    public ushort[] Indices = new ushort[3 * 1024];
    public int IndexCount;
    private readonly List<(int, int)> _ranges = [];

    /// <summary>Indexed: one entry per vertex and 16-bit indices. Unindexed: one entry per triangle corner.</summary>
    public void Fill(Mesh mesh, bool indexed)
    {
        Vec3[] v = mesh.Vertices;
        Vec3[] nrm = mesh.Normals;
        System.Numerics.Vector2[] uv = mesh.Uv;
        Rgba[]? col = mesh.Colors;
        _ranges.Clear();
        if (indexed)
        {
            Ensure(v.Length);
            for (int i = 0; i < v.Length; i++) Write(i, v, nrm, uv, col, i);
            int total = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetTriangles(s).Length;
            if (Indices.Length < total) Indices = new ushort[Math.Max(total, Indices.Length * 2)];
            int k = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                int[] tris = mesh.GetTriangles(s);
                _ranges.Add((k, tris.Length));
                for (int t = 0; t < tris.Length; t++) Indices[k++] = (ushort)tris[t];
            }
            IndexCount = k;
        }
        else
        {
            int total = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetTriangles(s).Length;
            Ensure(total);
            int k = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                int[] tris = mesh.GetTriangles(s);
                _ranges.Add((k, tris.Length));
                for (int t = 0; t < tris.Length; t++) Write(k++, v, nrm, uv, col, tris[t]);
            }
            IndexCount = 0;
        }
    }

    /// <summary>The sub-mesh ranges of the last fill; <paramref name="reuse"/> comes back when it already holds them.</summary>
    public (int, int)[] SubMeshRanges(int count, (int, int)[] reuse)
    {
        count = Math.Min(count, _ranges.Count);
        if (reuse.Length == count)
        {
            bool same = true;
            for (int i = 0; i < count && same; i++) same = reuse[i] == _ranges[i];
            if (same) return reuse;
        }
        var ranges = new (int, int)[count];
        for (int i = 0; i < count; i++) ranges[i] = _ranges[i];
        return ranges;
    }

    private void Write(int slot, Vec3[] v, Vec3[] nrm, System.Numerics.Vector2[] uv, Rgba[]? col, int src)
    {
        Vec3 p = v[src];
        Positions[slot * 3] = p.X;
        Positions[slot * 3 + 1] = p.Y;
        Positions[slot * 3 + 2] = p.Z;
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
        int n = Math.Max(vertices, Positions.Length / 3 * 2);
        Positions = new float[n * 3];
        Uvs = new float[n * 2];
        Normals = new float[n * 3];
        Colors = new float[n * 4];
    }
}
