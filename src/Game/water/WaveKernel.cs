using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trailhaul.Game.Water;

/// <summary>Per-substep constants of the wave update.</summary>
internal readonly struct WaveStepParams
{
    public readonly float H;        // substep length
    public readonly float K;        // c² / (sx·sz)
    public readonly float L;        // half-width of the smoothing band
    public readonly float Damping;
    public readonly float Hc;       // h·c
    public readonly float Sx, Sz;
    public readonly float SleepThreshold;

    public WaveStepParams(float h, float c, float sx, float sz, float waveSmoothness, float damping, float sleepThreshold)
    {
        H = h;
        K = c * c / (sx * sz);
        L = (1f - waveSmoothness) * MathF.Min(sx, sz);
        Damping = damping;
        Hc = h * c;
        Sx = sx;
        Sz = sz;
        SleepThreshold = sleepThreshold;
    }
}

/// <summary>
/// One explicit substep of the damped height-field wave, fused into a single sweep: the
/// neighbour row gx+1 is computed just before row gx is updated, which reads exactly the
/// heights a separate first pass would have read. Every float operation happens in the
/// same order as the plain per-cell loop (no contraction, serial energy sum), so the lanes
/// give bit-identical heights.
/// </summary>
internal static class WaveKernel
{
    /// <param name="heights">(nX+2)·(nZ+2) cells, index gx·(nZ+2)+gz.</param>
    /// <param name="velocities">nX·nZ, index x·nZ+z.</param>
    /// <param name="accelerations">nX·nZ, index x·nZ+z.</param>
    /// <param name="rowStart">nX+1 offsets into runs (see <see cref="BuildRuns"/>).</param>
    /// <param name="runs">Runs of free or fixed samples along each row.</param>
    /// <param name="vertices">nX·nZ, index x+z·nX; Y follows the sample height.</param>
    /// <param name="energy">Σ 0.5·V² in sweep order.</param>
    /// <returns>True when a free sample was written with a height other than the sleep threshold.</returns>
    public static bool Substep(int nX, int nZ, float[] heights, float[] velocities, float[] accelerations,
        int[] rowStart, int[] runs, Vec3[] vertices, in WaveStepParams p, out float energy)
    {
        int gZ = nZ + 2;
        ref float hRef = ref MemoryMarshal.GetArrayDataReference(heights);
        ref float vRef = ref MemoryMarshal.GetArrayDataReference(velocities);
        ref float aRef = ref MemoryMarshal.GetArrayDataReference(accelerations);
        if (heights.Length != (nX + 2) * gZ || velocities.Length != nX * nZ || accelerations.Length != nX * nZ || vertices.Length != nX * nZ || rowStart.Length != nX + 1)
            throw new ArgumentException("Wave grids do not match the resolution.");
        ref Vec3 vtxRef = ref MemoryMarshal.GetArrayDataReference(vertices);

        float e = 0f;
        bool awake = false;

        // The energy sum is serial by definition (one float add after another in sweep order),
        // so it is the floor of the step's cost. Row x's share, with its vertex copy, rides in
        // the neighbour loop of row x+3, where the vector work hides in its latency shadow.
        var tail = new TailRow(ref vRef, ref hRef, ref vtxRef, nX, nZ, gZ);
        NeighbourRow(ref hRef, ref aRef, 1, nZ, gZ, ref tail, -1, ref e);
        GhostRow(ref hRef, 0, 1, nZ, gZ, p);
        for (int gx = 1; gx <= nX; gx++)
        {
            if (gx < nX) NeighbourRow(ref hRef, ref aRef, gx + 1, nZ, gZ, ref tail, gx - 2, ref e);
            awake |= UpdateRow(ref hRef, ref vRef, ref aRef, runs, rowStart[gx - 1], rowStart[gx], gx, nZ, gZ, p);
        }
        GhostRow(ref hRef, nX + 1, nX, nZ, gZ, p);
        for (int x = Math.Max(0, nX - 2); x < nX; x++) tail.Run(x, 0, nZ, ref e);

        energy = e;
        return awake;
    }

    // A[gx-1, z] for z = 0..nZ-1 from the (not yet updated) rows gx-1, gx, gx+1.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void NeighbourRow(ref float hRef, ref float aRef, int gx, int nZ, int gZ, ref TailRow tail, int tailX, ref float energy)
    {
        float en = energy;
        nuint up = (nuint)((gx - 1) * gZ + 1);
        nuint mid = (nuint)(gx * gZ + 1);
        nuint dn = (nuint)((gx + 1) * gZ + 1);
        nuint a0 = (nuint)((gx - 1) * nZ);
        int z = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var quarter = new Vector<float>(0.25f);
            for (; z <= nZ - Vector<float>.Count; z += Vector<float>.Count)
            {
                nuint o = (nuint)z;
                Vector<float> sum = Vector.LoadUnsafe(ref hRef, up + o) + Vector.LoadUnsafe(ref hRef, dn + o);
                sum += Vector.LoadUnsafe(ref hRef, mid + o - 1);
                sum += Vector.LoadUnsafe(ref hRef, mid + o + 1);
                Vector<float> a = quarter * sum - Vector.LoadUnsafe(ref hRef, mid + o);
                a.StoreUnsafe(ref aRef, a0 + o);
                if (tailX >= 0) tail.Run(tailX, z, z + Vector<float>.Count, ref en);
            }
        }
        if (tailX >= 0) tail.Run(tailX, z, nZ, ref en);
        for (; z < nZ; z++)
        {
            nuint o = (nuint)z;
            float sum = ((Unsafe.Add(ref hRef, up + o) + Unsafe.Add(ref hRef, dn + o)) + Unsafe.Add(ref hRef, mid + o - 1)) + Unsafe.Add(ref hRef, mid + o + 1);
            Unsafe.Add(ref aRef, a0 + o) = 0.25f * sum - Unsafe.Add(ref hRef, mid + o);
        }
        energy = en;
    }

    /// <summary>The energy share and vertex copy of a finished row.</summary>
    private readonly ref struct TailRow(ref float v, ref float h, ref Vec3 vtx, int nX, int nZ, int gZ)
    {
        private readonly ref float _v = ref v;
        private readonly ref float _h = ref h;
        private readonly ref Vec3 _vtx = ref vtx;

        // A fixed sample's height is unchanged, so writing it again leaves its vertex as it was.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Run(int x, int z0, int z1, ref float energy)
        {
            float en = energy;
            nuint vs = (nuint)(x * nZ);
            nuint hs = (nuint)((x + 1) * gZ + 1);
            for (int z = z0; z < z1; z++)
            {
                float vz = Unsafe.Add(ref _v, vs + (nuint)z);
                en = en + (vz * vz) * 0.5f;
                Unsafe.Add(ref _vtx, (nuint)(x + z * nX)).Y = Unsafe.Add(ref _h, hs + (nuint)z);
            }
            energy = en;
        }
    }

    // Ghost row gx (0 or nX+1) relaxed towards the inner row nbr.
    private static void GhostRow(ref float hRef, int gx, int nbr, int nZ, int gZ, in WaveStepParams p)
    {
        nuint g = (nuint)(gx * gZ);
        nuint n = (nuint)(nbr * gZ);
        float hc = p.Hc;
        float dz = hc + p.Sz, dx = hc + p.Sx;
        Unsafe.Add(ref hRef, g) = (hc * Unsafe.Add(ref hRef, n + 1) + p.Sz * Unsafe.Add(ref hRef, g)) / dz;
        int z = 1;
        if (Vector.IsHardwareAccelerated)
        {
            var vhc = new Vector<float>(hc);
            var vs = new Vector<float>(p.Sx);
            var vd = new Vector<float>(dx);
            for (; z <= nZ + 1 - Vector<float>.Count; z += Vector<float>.Count)
            {
                nuint o = (nuint)z;
                Vector<float> r = (vhc * Vector.LoadUnsafe(ref hRef, n + o) + vs * Vector.LoadUnsafe(ref hRef, g + o)) / vd;
                r.StoreUnsafe(ref hRef, g + o);
            }
        }
        for (; z <= nZ; z++)
        {
            nuint o = (nuint)z;
            Unsafe.Add(ref hRef, g + o) = (hc * Unsafe.Add(ref hRef, n + o) + p.Sx * Unsafe.Add(ref hRef, g + o)) / dx;
        }
        nuint last = g + (nuint)(nZ + 1);
        Unsafe.Add(ref hRef, last) = (hc * Unsafe.Add(ref hRef, n + (nuint)nZ) + p.Sz * Unsafe.Add(ref hRef, last)) / dz;
    }

    private static bool UpdateRow(ref float hRef, ref float vRef, ref float aRef, int[] runs, int runFrom, int runTo,
        int gx, int nZ, int gZ, in WaveStepParams p)
    {
        nuint row = (nuint)(gx * gZ);
        nuint s0 = (nuint)((gx - 1) * nZ);
        float hc = p.Hc;
        float dz = hc + p.Sz;

        // gz = 0 reads its inner neighbour before this row is updated.
        Unsafe.Add(ref hRef, row) = (hc * Unsafe.Add(ref hRef, row + 1) + p.Sz * Unsafe.Add(ref hRef, row)) / dz;

        bool awake = false;
        for (int r = runFrom; r < runTo; r++)
        {
            int code = runs[r];
            int z0 = code & RunStartMask;
            int z1 = r + 1 < runTo ? runs[r + 1] & RunStartMask : nZ;
            awake |= UpdateRun(ref Unsafe.Add(ref hRef, row + 1), ref Unsafe.Add(ref vRef, s0), ref Unsafe.Add(ref aRef, s0), z0, z1, (code & RunFixedBit) == 0, p);
        }

        // gz = nZ+1 reads its inner neighbour as just updated.
        nuint last = row + (nuint)(nZ + 1);
        Unsafe.Add(ref hRef, last) = (hc * Unsafe.Add(ref hRef, row + (nuint)nZ) + p.Sz * Unsafe.Add(ref hRef, last)) / dz;
        return awake;
    }

    internal const int RunFixedBit = 1 << 30;
    internal const int RunStartMask = RunFixedBit - 1;

    // Samples z0..z1-1 of one row, all free or all fixed (fixed ones keep their height).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool UpdateRun(ref float h, ref float v, ref float a, int z0, int z1, bool free, in WaveStepParams p)
    {
        float hs = p.H, k = p.K, l = p.L, damping = p.Damping, thr = p.SleepThreshold;
        bool awake = false;
        int z = z0;
        if (Vector.IsHardwareAccelerated)
        {
            var vh = new Vector<float>(hs);
            var vk = new Vector<float>(k);
            var vl = new Vector<float>(l);
            var vnl = new Vector<float>(-l);
            var vd = new Vector<float>(damping);
            var vthr = new Vector<float>(thr);
            Vector<int> woke = Vector<int>.Zero;
            for (; z <= z1 - Vector<float>.Count; z += Vector<float>.Count)
            {
                nuint o = (nuint)z;
                Vector<float> av = Vector.LoadUnsafe(ref a, o);
                Vector<float> e0 = Vector.ConditionalSelect(Vector.GreaterThan(av, vl), av - vl, Vector<float>.Zero);
                Vector<float> ex = Vector.ConditionalSelect(Vector.LessThan(av, vnl), (vl + av) + e0, e0);
                Vector<float> vv = Vector.LoadUnsafe(ref v, o);
                vv = vv + vh * (vk * (av - ex) - vd * vv);
                vv.StoreUnsafe(ref v, o);
                if (!free) continue;
                Vector<float> h1 = Vector.LoadUnsafe(ref h, o) + (ex + vh * vv);
                h1.StoreUnsafe(ref h, o);
                woke |= ~Vector.Equals(h1, vthr);
            }
            awake = woke != Vector<int>.Zero;
        }
        for (; z < z1; z++)
        {
            nuint o = (nuint)z;
            float av = Unsafe.Add(ref a, o);
            float e0 = av > l ? av - l : 0f;
            float ex = av < -l ? (l + av) + e0 : e0;
            ref float vv = ref Unsafe.Add(ref v, o);
            vv = vv + hs * (k * (av - ex) - damping * vv);
            if (!free) continue;
            ref float cell = ref Unsafe.Add(ref h, o);
            cell = cell + (ex + hs * vv);
            if (cell != thr) awake = true;
        }
        return awake;
    }

    /// <summary>
    /// Splits every row x of the flag grid (index x + z·nX) into runs of equal flags along z:
    /// one entry per run, its start z plus <see cref="RunFixedBit"/> for a fixed run. Row x owns
    /// entries rowStart[x]..rowStart[x+1]-1. Grows runs when needed (only on flag changes).
    /// </summary>
    public static void BuildRuns(bool[] grid, int nX, int nZ, int[] rowStart, ref int[] runs)
    {
        int count = 0;
        for (int x = 0; x < nX; x++)
        {
            rowStart[x] = count;
            for (int z = 0; z < nZ; z++)
            {
                bool f = grid[x + z * nX];
                if (z > 0 && f == grid[x + (z - 1) * nX]) continue;
                if (count == runs.Length) Array.Resize(ref runs, Math.Max(16, runs.Length * 2));
                runs[count++] = z | (f ? RunFixedBit : 0);
            }
        }
        rowStart[nX] = count;
    }
}
