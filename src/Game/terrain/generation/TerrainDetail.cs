using Trailhaul.Platform.Core;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// The drawn triangles of a terrain grid, coarser where the eye cannot tell: the grid is cut into
/// blocks of <see cref="Block"/> cells, and a block is drawn on every second or fourth sample when
/// the coarse surface stays within <see cref="HeightErrorPerMetre"/> of every sample's height
/// (per metre of distance from where the truck can drive, which the camera never leaves by much) and within
/// <see cref="ColorError"/> of every sample's tint. Every kept vertex is a sample of the grid with
/// its own normal and tint, and a coarse cell beside a finer block is fanned from its centre sample
/// through the finer block's edge samples, so the surface has no cracks or T-junctions.
/// </summary>
internal static class TerrainDetail
{
    /// <summary>Cells along a block's side; a coarse block steps 2 or 4 cells at once.</summary>
    public const int Block = 4;

    /// <summary>
    /// Largest height error of a coarse block, metres per metre of distance from the camera:
    /// 1.9 pixels at 1280x720 with a 60 degree field of view, seen only where a ridge meets the sky.
    /// </summary>
    public const float HeightErrorPerMetre = 0.003f;

    /// <summary>Largest tint error of a coarse block, per colour channel (0..1); the ground texture's own grain is larger.</summary>
    public const float ColorError = 0.05f;

    /// <summary>How far the camera may be from where the truck can drive, metres.</summary>
    public const float CameraReach = 12f;

    /// <summary>The height error allowed for a block at this least ground distance from where the truck can be.</summary>
    public static float Tolerance(float distance) => MathF.Max(0f, distance - CameraReach) * HeightErrorPerMetre;

    private static readonly int[] s_coarseSteps = [4, 2];

    /// <summary>
    /// Triangles over the grid's samples (index x + z * ResolutionX, clockwise from above like
    /// <see cref="HeightGrid.ToMesh"/>). <paramref name="distance"/> gives a block's least ground distance
    /// from where the truck can drive, from its first and last sample columns and rows.
    /// </summary>
    public static int[] Triangles(HeightGrid grid, Rgba[] colors, Func<int, int, int, int, float> distance)
    {
        int rx = grid.ResolutionX, rz = grid.ResolutionZ;
        int bx = (rx - 1 + Block - 1) / Block, bz = (rz - 1 + Block - 1) / Block;
        int[] steps = new int[bx * bz];
        float[] tolerances = new float[bx * bz];
        for (int j = 0; j < bz; j++)
        {
            for (int i = 0; i < bx; i++)
            {
                int x0 = i * Block, z0 = j * Block;
                int step = 1;
                // a block cut short by the grid's edge stays fine
                if (x0 + Block < rx && z0 + Block < rz)
                {
                    float tolerance = Tolerance(distance(x0, z0, x0 + Block, z0 + Block));
                    tolerances[i + j * bx] = tolerance;
                    foreach (int s in s_coarseSteps)
                    {
                        if (!WithinError(grid, colors, x0, z0, s, tolerance)) continue;
                        step = s;
                        break;
                    }
                }
                steps[i + j * bx] = step;
            }
        }
        var tris = new List<int>((rx - 1) * (rz - 1) * 6);
        // a fan reads the inside of its cell other than the two triangles did: a block whose fans miss goes one step finer,
        // which can give its neighbours fans of their own, so this runs until nothing changes
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int b = 0; b < steps.Length; b++)
            {
                if (steps[b] <= 2) continue;
                tris.Clear();
                Emit(tris, grid, steps, bx, bz, b % bx, b / bx);
                if (FansWithin(grid, colors, tris, tolerances[b])) continue;
                int x0 = b % bx * Block, z0 = b / bx * Block;
                steps[b] = WithinError(grid, colors, x0, z0, 2, tolerances[b]) ? 2 : 1;
                changed = true;
            }
        }
        tris.Clear();
        for (int b = 0; b < steps.Length; b++) Emit(tris, grid, steps, bx, bz, b % bx, b / bx);
        return [.. tris];
    }

    private static void Emit(List<int> tris, HeightGrid grid, int[] steps, int bx, int bz, int i, int j)
    {
        int rx = grid.ResolutionX, rz = grid.ResolutionZ;
        int s = steps[i + j * bx];
        int x0 = i * Block, z0 = j * Block;
        int x1 = Math.Min(x0 + Block, rx - 1), z1 = Math.Min(z0 + Block, rz - 1);
        // a neighbour's step along each side; beyond the grid, the block's own
        int left = i > 0 ? Math.Min(s, steps[i - 1 + j * bx]) : s;
        int right = i + 1 < bx ? Math.Min(s, steps[i + 1 + j * bx]) : s;
        int below = j > 0 ? Math.Min(s, steps[i + (j - 1) * bx]) : s;
        int above = j + 1 < bz ? Math.Min(s, steps[i + (j + 1) * bx]) : s;
        for (int z = z0; z < z1; z += s)
        {
            for (int x = x0; x < x1; x += s)
            {
                int eLeft = x == x0 ? left : s, eRight = x + s == x1 ? right : s;
                int eBelow = z == z0 ? below : s, eAbove = z + s == z1 ? above : s;
                Cell(tris, rx, x, z, s, eLeft, eAbove, eRight, eBelow);
            }
        }
    }

    // every sample under a block's triangles (fans included) against the surface they draw
    private static bool FansWithin(HeightGrid grid, Rgba[] colors, List<int> tris, float tolerance)
    {
        int rx = grid.ResolutionX;
        float[] h = grid.Heights;
        for (int t = 0; t < tris.Count; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            int ax = a % rx, az = a / rx, bxi = b % rx, bzi = b / rx, cx = c % rx, cz = c / rx;
            int minX = Math.Min(ax, Math.Min(bxi, cx)), maxX = Math.Max(ax, Math.Max(bxi, cx));
            int minZ = Math.Min(az, Math.Min(bzi, cz)), maxZ = Math.Max(az, Math.Max(bzi, cz));
            float det = (bxi - ax) * (cz - az) - (bzi - az) * (cx - ax);
            for (int z = minZ; z <= maxZ; z++)
            {
                for (int x = minX; x <= maxX; x++)
                {
                    float u = ((x - ax) * (cz - az) - (z - az) * (cx - ax)) / det;
                    float v = ((bxi - ax) * (z - az) - (bzi - az) * (x - ax)) / det;
                    if (u < -1e-5f || v < -1e-5f || u + v > 1f + 1e-5f) continue;
                    int at = x + z * rx;
                    if (MathF.Abs(h[a] + u * (h[b] - h[a]) + v * (h[c] - h[a]) - h[at]) > tolerance) return false;
                    Rgba ca = colors[a], cb = colors[b], cc = colors[c], co = colors[at];
                    if (MathF.Abs(ca.R + u * (cb.R - ca.R) + v * (cc.R - ca.R) - co.R) > ColorError) return false;
                    if (MathF.Abs(ca.G + u * (cb.G - ca.G) + v * (cc.G - ca.G) - co.G) > ColorError) return false;
                    if (MathF.Abs(ca.B + u * (cb.B - ca.B) + v * (cc.B - ca.B) - co.B) > ColorError) return false;
                }
            }
        }
        return true;
    }

    // one cell of s samples a side: two triangles, or a fan from its centre where a side takes a finer neighbour's samples
    private static void Cell(List<int> tris, int rx, int x, int z, int s, int eLeft, int eAbove, int eRight, int eBelow)
    {
        int i00 = x + z * rx, i10 = i00 + s, i01 = i00 + s * rx, i11 = i01 + s;
        if (eLeft == s && eAbove == s && eRight == s && eBelow == s)
        {
            tris.AddRange([i00, i01, i11, i00, i11, i10]);
            return;
        }
        int centre = x + s / 2 + (z + s / 2) * rx;
        // round the border in the order (0,0) -> (0,1) -> (1,1) -> (1,0), the winding of the two-triangle cell
        int last = i00;
        for (int k = eLeft; k <= s; k += eLeft) last = Fan(tris, centre, last, x + (z + k) * rx);
        for (int k = eAbove; k <= s; k += eAbove) last = Fan(tris, centre, last, x + k + (z + s) * rx);
        for (int k = s - eRight; k >= 0; k -= eRight) last = Fan(tris, centre, last, x + s + (z + k) * rx);
        for (int k = s - eBelow; k >= 0; k -= eBelow) last = Fan(tris, centre, last, x + k + z * rx);
    }

    private static int Fan(List<int> tris, int centre, int from, int to)
    {
        tris.AddRange([centre, from, to]);
        return to;
    }

    // whether the block drawn on every s-th sample stays within the tolerance at every sample
    private static bool WithinError(HeightGrid grid, Rgba[] colors, int x0, int z0, int s, float tolerance)
    {
        int rx = grid.ResolutionX;
        float[] h = grid.Heights;
        for (int z = z0; z <= z0 + Block; z++)
        {
            int cz = z0 + Math.Min((z - z0) / s, Block / s - 1) * s;
            float fz = (z - cz) / (float)s;
            for (int x = x0; x <= x0 + Block; x++)
            {
                int cx = x0 + Math.Min((x - x0) / s, Block / s - 1) * s;
                float fx = (x - cx) / (float)s;
                int i00 = cx + cz * rx, i10 = i00 + s, i01 = i00 + s * rx, i11 = i01 + s, at = x + z * rx;
                if (MathF.Abs(Lerp(h[i00], h[i10], h[i01], h[i11], fx, fz) - h[at]) > tolerance) return false;
                Rgba c00 = colors[i00], c10 = colors[i10], c01 = colors[i01], c11 = colors[i11], c = colors[at];
                if (MathF.Abs(Lerp(c00.R, c10.R, c01.R, c11.R, fx, fz) - c.R) > ColorError) return false;
                if (MathF.Abs(Lerp(c00.G, c10.G, c01.G, c11.G, fx, fz) - c.G) > ColorError) return false;
                if (MathF.Abs(Lerp(c00.B, c10.B, c01.B, c11.B, fx, fz) - c.B) > ColorError) return false;
            }
        }
        return true;
    }

    // across the cell's two triangles, whose diagonal runs from (0, 0) to (1, 1)
    private static float Lerp(float v00, float v10, float v01, float v11, float fx, float fz)
        => fx >= fz ? v00 + (v10 - v00) * fx + (v11 - v10) * fz : v00 + (v11 - v01) * fx + (v01 - v00) * fz;
}
