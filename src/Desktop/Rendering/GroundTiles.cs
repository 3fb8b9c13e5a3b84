/*
 * Split moves the vertices to world space, lays a grid over their X and Z bounds and sorts
 * triangles into it by centre. Build then copies out just the vertices one tile uses, with indices
 * renumbered from zero. The returned meshes hold world-space positions and normals, so
 * localToWorld must not be applied to them again. Cells without triangles yield no mesh, so a
 * tile's place in the list says nothing about its grid cell.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Cuts a big static mesh (a level's ground) into world-space tiles on a square grid over the
/// ground, each triangle going to the tile its centre lies over, so the tiles behind the camera
/// can be left out. Every triangle lands in exactly one tile, in its original order.
/// </summary>
internal static class GroundTiles
{
    public static List<Mesh> Split(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, int tilesAcross)
    {
        int[] src = mesh.GetTriangles(subMesh);
        Vec3[] world = new Vec3[mesh.VertexCount];
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < world.Length; i++)
        {
            world[i] = Vector3.Transform(mesh.Vertices[i], localToWorld);
            min = Vector3.Min(min, world[i]);
            max = Vector3.Max(max, world[i]);
        }
        // The longer side sets the size of the square tiles: 100 by 40 with tilesAcross 4 gives
        // size 25, so 4 by 2 tiles. The lower bound avoids dividing by zero when the mesh has no
        // extent.
        float size = MathF.Max(MathF.Max(max.X - min.X, max.Z - min.Z) / Math.Max(1, tilesAcross), 1e-3f);
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / size));
        int nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / size));

        var tileTriangles = new List<int>[nx * nz];
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            Vec3 c = (world[src[t]] + world[src[t + 1]] + world[src[t + 2]]) / 3f;
            // A centre on the far edge would index one past the grid (100 / 25 = 4), so it is
            // clamped into the last tile.
            int tx = Math.Clamp((int)((c.X - min.X) / size), 0, nx - 1);
            int tz = Math.Clamp((int)((c.Z - min.Z) / size), 0, nz - 1);
            (tileTriangles[tx + tz * nx] ??= []).Add(t);
        }

        Matrix4x4.Invert(localToWorld, out Matrix4x4 inv);
        // The inverse transpose keeps normals perpendicular to their surface under non-uniform
        // scale.
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        var local = new int[mesh.VertexCount];
        Array.Fill(local, -1);
        var tiles = new List<Mesh>();
        var used = new List<int>();
        foreach (List<int>? triangles in tileTriangles)
        {
            if (triangles is null) continue;
            used.Clear();
            var tris = new int[triangles.Count * 3];
            int k = 0;
            foreach (int t in triangles)
            {
                for (int corner = 0; corner < 3; corner++)
                {
                    int v = src[t + corner];
                    if (local[v] < 0)
                    {
                        local[v] = used.Count;
                        used.Add(v);
                    }
                    tris[k++] = local[v];
                }
            }
            tiles.Add(Build(mesh, world, normalMatrix, used, tris));
            // Resetting just the entries this tile touched restores the all -1 state the next tile
            // relies on, without refilling the whole array.
            foreach (int v in used) local[v] = -1;
        }
        return tiles;
    }

    private static Mesh Build(Mesh mesh, Vec3[] world, in Matrix4x4 normalMatrix, List<int> used, int[] tris)
    {
        int n = used.Count;
        var v = new Vec3[n];
        var nrm = new Vec3[n];
        var uv = new Vector2[n];
        var col = new Rgba[n];
        for (int i = 0; i < n; i++)
        {
            int s = used[i];
            v[i] = world[s];
            Vec3 wn = Vector3.TransformNormal(s < mesh.Normals.Length ? mesh.Normals[s] : Vec3.UnitY, normalMatrix);
            // A zero or NaN normal fails this comparison and becomes straight up.
            nrm[i] = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vec3.UnitY;
            uv[i] = s < mesh.Uv.Length ? mesh.Uv[s] : default;
            col[i] = mesh.Colors is { } c && s < c.Length ? c[s] : Rgba.White;
        }
        return new Mesh("ground tile") { Vertices = v, Normals = nrm, Uv = uv, Colors = col, Triangles = tris };
    }
}
