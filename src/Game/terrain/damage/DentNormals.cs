using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Recomputes the normals a dent changed, and only those: the vertices of every triangle that has a
/// moved vertex get the area-weighted sum over all their triangles, as a full recompute would give
/// them; every other normal stays. Plain loops over the index lists, no allocation.
/// </summary>
internal static class DentNormals
{
    public const byte Moved = 1;
    private const byte Touched = 2;

    /// <param name="flags">One entry per vertex, <see cref="Moved"/> set where the dent moved it; cleared on return.</param>
    public static void Recompute(Mesh mesh, Span<byte> flags)
    {
        Vec3[] v = mesh.Vertices, n = mesh.Normals;
        int subMeshes = mesh.SubMeshCount;
        // the touched vertices: every corner of a triangle with a moved vertex
        for (int s = 0; s < subMeshes; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                if (((flags[a] | flags[b] | flags[c]) & Moved) == 0) continue;
                flags[a] |= Touched;
                flags[b] |= Touched;
                flags[c] |= Touched;
            }
        }
        for (int i = 0; i < v.Length; i++)
        {
            if ((flags[i] & Touched) != 0) n[i] = Vec3.Zero;
        }
        for (int s = 0; s < subMeshes; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                if (((flags[a] | flags[b] | flags[c]) & Touched) == 0) continue;
                Vec3 face = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
                if ((flags[a] & Touched) != 0) n[a] += face;
                if ((flags[b] & Touched) != 0) n[b] += face;
                if ((flags[c] & Touched) != 0) n[c] += face;
            }
        }
        for (int i = 0; i < v.Length; i++)
        {
            if ((flags[i] & Touched) != 0)
            {
                float len = n[i].Length();
                n[i] = len > 1e-12f ? n[i] / len : Vec3.UnitY;
            }
            flags[i] = 0;
        }
    }
}
