/*
 * Builds two flat caps and a wall per outline edge from a copy of the outline that is first put in
 * counter-clockwise order. Triangulate cuts that polygon into index triples, which both caps
 * share. Caps and walls have separate vertices, so the edges between them stay hard.
 */
using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>
/// A 2D outline in the xy plane extruded along z (from -depth/2 to +depth/2), with capped ends.
/// The outline may be concave and wound either way; it must not cross itself.
/// </summary>
public static class ExtrudedMesh
{
    /// <summary>Extrudes an outline of at least 3 points (metres) by depth metres.</summary>
    public static Mesh Create(IReadOnlyList<Vector2> outline, float depth)
    {
        if (outline.Count < 3) throw new ArgumentException("An outline needs at least 3 points.", nameof(outline));
        var pts = outline.ToList();
        // Both later steps need counter-clockwise order: Triangulate only clips corners with a
        // positive Cross, and the wall normal (d.Y, -d.X) points outwards only that way round. The
        // edge (0,0) to (1,0) of such a square gives (0,-1), away from its inside.
        if (SignedArea(pts) < 0f) pts.Reverse();
        var b = new MeshBuilder();
        float hz = depth * 0.5f;
        List<int> triangles = Triangulate(pts);
        foreach (float side in new[] { -1f, 1f })
        {
            var n = new Vec3(0f, 0f, side);
            int start = -1;
            foreach (Vector2 p in pts)
            {
                int i = b.Add(new Vec3(p.X, p.Y, side * hz), n, p);
                if (start < 0) start = i;
            }
            for (int t = 0; t < triangles.Count; t += 3) b.Triangle(start + triangles[t], start + triangles[t + 1], start + triangles[t + 2]);
        }
        float along = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 a = pts[i], c = pts[(i + 1) % pts.Count], d = c - a;
            float len = d.Length();
            // A repeated point gives an edge with no direction, and dividing by its length would
            // spoil the normal.
            if (len < 1e-7f) continue;
            var n = new Vec3(d.Y / len, -d.X / len, 0f);
            int i0 = b.Add(new Vec3(a.X, a.Y, -hz), n, new Vector2(along, 0f));
            int i1 = b.Add(new Vec3(c.X, c.Y, -hz), n, new Vector2(along + len, 0f));
            int i2 = b.Add(new Vec3(c.X, c.Y, hz), n, new Vector2(along + len, 1f));
            int i3 = b.Add(new Vec3(a.X, a.Y, hz), n, new Vector2(along, 1f));
            b.Quad(i0, i1, i2, i3);
            along += len;
        }
        return b.ToMesh("Extruded");
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise. The square (0,0), (1,0), (1,1), (0,1) sums 0 +
    /// 1 + 1 + 0 = 2, so its area is 1.
    /// </summary>
    private static float SignedArea(List<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            Vector2 u = p[i], v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    /// <summary>
    /// Twice the signed area of triangle abc: positive when c lies left of the line from a to b.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Ear clipping of a counter-clockwise polygon; indices into the outline.</summary>
    private static List<int> Triangulate(List<Vector2> p)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, p.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10_000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                // A reflex or straight corner cannot be an ear.
                if (Cross(p[ia], p[ib], p[ic]) <= 1e-9f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    // Points on the triangle's edge count as inside and also block the ear.
                    if (Cross(p[ia], p[ib], p[j]) >= 0f && Cross(p[ib], p[ic], p[j]) >= 0f && Cross(p[ic], p[ia], p[j]) >= 0f)
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside) continue;
                result.AddRange([ia, ib, ic]);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        // Usually three indices are left and make one triangle. If no ear was found, the rest is
        // fanned from its first corner, so the result still holds p.Count - 2 triangles.
        for (int i = 1; i + 1 < idx.Count; i++) result.AddRange([idx[0], idx[i], idx[i + 1]]);
        return result;
    }
}
