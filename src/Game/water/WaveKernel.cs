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
    /// <param name="freeMask">nX·nZ, index x·nZ+z: -1 (all bits) for a free sample, 0 for a fixed one.</param>
    /// <param name="vertices">nX·nZ, index x+z·nX; Y follows the sample height.</param>
    /// <param name="energy">Σ 0.5·V² in sweep order.</param>
    /// <returns>True when a free sample was written with a height other than the sleep threshold.</returns>
    public static bool Substep(int nX, int nZ, float[] heights, float[] velocities, float[] accelerations,
        int[] freeMask, Vec3[] vertices, in WaveStepParams p, out float energy)
    {
        int gZ = nZ + 2;
        ref float hRef = ref MemoryMarshal.GetArrayDataReference(heights);
        ref float vRef = ref MemoryMarshal.GetArrayDataReference(velocities);
        ref float aRef = ref MemoryMarshal.GetArrayDataReference(accelerations);
        ref int mRef = ref MemoryMarshal.GetArrayDataReference(freeMask);
        ref Vec3 vtxRef = ref MemoryMarshal.GetArrayDataReference(vertices);

        float e = 0f;
        bool awake = false;

        NeighbourRow(ref hRef, ref aRef, 1, nZ, gZ);
        GhostRow(ref hRef, 0, 1, nZ, gZ, p);
        for (int gx = 1; gx <= nX; gx++)
        {
            if (gx < nX) NeighbourRow(ref hRef, ref aRef, gx + 1, nZ, gZ);
            awake |= UpdateRow(ref hRef, ref vRef, ref aRef, ref mRef, ref vtxRef, gx, nX, nZ, gZ, p, ref e);
        }
        GhostRow(ref hRef, nX + 1, nX, nZ, gZ, p);

        energy = e;
        return awake;
    }

    // A[gx-1, z] for z = 0..nZ-1 from the (not yet updated) rows gx-1, gx, gx+1.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void NeighbourRow(ref float hRef, ref float aRef, int gx, int nZ, int gZ)
    {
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
            }
        }
        for (; z < nZ; z++)
        {
            nuint o = (nuint)z;
            float sum = ((Unsafe.Add(ref hRef, up + o) + Unsafe.Add(ref hRef, dn + o)) + Unsafe.Add(ref hRef, mid + o - 1)) + Unsafe.Add(ref hRef, mid + o + 1);
            Unsafe.Add(ref aRef, a0 + o) = 0.25f * sum - Unsafe.Add(ref hRef, mid + o);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool UpdateRow(ref float hRef, ref float vRef, ref float aRef, ref int mRef, ref Vec3 vtxRef,
        int gx, int nX, int nZ, int gZ, in WaveStepParams p, ref float energy)
    {
        nuint row = (nuint)(gx * gZ);
        nuint s0 = (nuint)((gx - 1) * nZ);
        float hc = p.Hc;
        float dz = hc + p.Sz;
        float h = p.H, k = p.K, l = p.L, damping = p.Damping, thr = p.SleepThreshold;

        // gz = 0 reads its inner neighbour before this row is updated.
        Unsafe.Add(ref hRef, row) = (hc * Unsafe.Add(ref hRef, row + 1) + p.Sz * Unsafe.Add(ref hRef, row)) / dz;

        bool awake = false;
        int z = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vh = new Vector<float>(h);
            var vk = new Vector<float>(k);
            var vl = new Vector<float>(l);
            var vnl = new Vector<float>(-l);
            var vd = new Vector<float>(damping);
            var vthr = new Vector<float>(thr);
            Vector<int> woke = Vector<int>.Zero;
            for (; z <= nZ - Vector<float>.Count; z += Vector<float>.Count)
            {
                nuint o = (nuint)z;
                Vector<float> a = Vector.LoadUnsafe(ref aRef, s0 + o);
                Vector<float> e0 = Vector.ConditionalSelect(Vector.GreaterThan(a, vl), a - vl, Vector<float>.Zero);
                Vector<float> ex = Vector.ConditionalSelect(Vector.LessThan(a, vnl), (vl + a) + e0, e0);
                Vector<float> v = Vector.LoadUnsafe(ref vRef, s0 + o);
                v = v + vh * (vk * (a - ex) - vd * v);
                v.StoreUnsafe(ref vRef, s0 + o);
                Vector<float> h0 = Vector.LoadUnsafe(ref hRef, row + 1 + o);
                Vector<float> h1 = h0 + (ex + vh * v);
                Vector<int> free = Vector.LoadUnsafe(ref mRef, s0 + o);
                woke |= free & ~Vector.Equals(h1, vthr);
                Vector.ConditionalSelect(free, h1, h0).StoreUnsafe(ref hRef, row + 1 + o);
            }
            awake = woke != Vector<int>.Zero;
        }
        for (; z < nZ; z++)
        {
            nuint o = (nuint)z;
            float a = Unsafe.Add(ref aRef, s0 + o);
            float e0 = a > l ? a - l : 0f;
            float ex = a < -l ? (l + a) + e0 : e0;
            ref float v = ref Unsafe.Add(ref vRef, s0 + o);
            v = v + h * (k * (a - ex) - damping * v);
            if (Unsafe.Add(ref mRef, s0 + o) != 0)
            {
                ref float cell = ref Unsafe.Add(ref hRef, row + 1 + o);
                cell = cell + (ex + h * v);
                if (cell != thr) awake = true;
            }
        }

        // The energy sum is serial by definition; the vertex copy rides along in its latency shadow.
        // A fixed sample's height is unchanged, so writing it again leaves its vertex as it was.
        float en = energy;
        int x = gx - 1;
        for (int i = 0; i < nZ; i++)
        {
            float v = Unsafe.Add(ref vRef, s0 + (nuint)i);
            en = en + (v * v) * 0.5f;
            Unsafe.Add(ref vtxRef, (nuint)(x + i * nX)).Y = Unsafe.Add(ref hRef, row + 1 + (nuint)i);
        }
        energy = en;

        // gz = nZ+1 reads its inner neighbour as just updated.
        nuint last = row + (nuint)(nZ + 1);
        Unsafe.Add(ref hRef, last) = (hc * Unsafe.Add(ref hRef, row + (nuint)nZ) + p.Sz * Unsafe.Add(ref hRef, last)) / dz;
        return awake;
    }
}
