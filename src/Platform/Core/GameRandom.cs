namespace Trailhaul.Platform.Core;

/// <summary>
/// The global random generator (xorshift128). It can be seeded, and its state saved and restored
/// so a sequence can be replayed.
/// </summary>
public static class GameRandom
{
    /// <summary>The generator's saved state, for replaying a sequence.</summary>
    public readonly record struct State(uint A, uint B, uint C, uint D);

    [ThreadStatic] private static uint s_a, s_b, s_c, s_d;
    [ThreadStatic] private static bool s_seeded;

    /// <summary>Restarts the calling thread's sequence from a seed; equal seeds give equal sequences.</summary>
    public static void Seed(int seed)
    {
        // splitmix-style spread so nearby seeds give unrelated sequences
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s_a = Next32(ref z); s_b = Next32(ref z); s_c = Next32(ref z); s_d = Next32(ref z);
        if ((s_a | s_b | s_c | s_d) == 0) s_d = 1;
        s_seeded = true;
    }

    private static uint Next32(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return (uint)(x ^ (x >> 31));
    }

    /// <summary>The calling thread's generator state; setting it replays from that point.</summary>
    public static State CurrentState
    {
        get
        {
            EnsureSeeded();
            return new State(s_a, s_b, s_c, s_d);
        }
        set
        {
            (s_a, s_b, s_c, s_d) = (value.A, value.B, value.C, value.D);
            if ((s_a | s_b | s_c | s_d) == 0) s_d = 1;
            s_seeded = true;
        }
    }

    private static void EnsureSeeded()
    {
        if (!s_seeded) Seed(Environment.TickCount);
    }

    /// <summary>Next 32 random bits.</summary>
    public static uint NextUInt()
    {
        EnsureSeeded();
        uint t = s_a ^ (s_a << 11);
        s_a = s_b; s_b = s_c; s_c = s_d;
        s_d = s_d ^ (s_d >> 19) ^ t ^ (t >> 8);
        return s_d;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max), or min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }
}
