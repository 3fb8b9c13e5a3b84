namespace Trailhaul.Platform.Terrain;

/// <summary>
/// Seeded smooth value noise in 0..1 and its fractal sum. With a period the lattice wraps, so a
/// texture made from it tiles without seams.
/// </summary>
public static class ValueNoise
{
    /// <summary>Smooth noise in 0..1 at a point; with a period above 0 it wraps every period cells, so tiles join seamlessly.</summary>
    public static float Sample(float x, float y, int seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float u = fx * fx * (3f - 2f * fx), v = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0, seed, period), b = Lattice(x0 + 1, y0, seed, period);
        float c = Lattice(x0, y0 + 1, seed, period), d = Lattice(x0 + 1, y0 + 1, seed, period);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Octaves of doubling frequency and halving weight, normalised to 0..1.</summary>
    public static float Fractal(float x, float y, int seed, int octaves, int period = 0)
    {
        float sum = 0f, weight = 1f, total = 0f, f = 1f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x * f, y * f, seed + o * 1013, period > 0 ? period * (int)f : 0) * weight;
            total += weight;
            weight *= 0.5f;
            f *= 2f;
        }
        return sum / total;
    }

    /// <summary>A hash of a lattice point in 0..1.</summary>
    public static float Lattice(int x, int y, int seed, int period = 0)
    {
        if (period > 0)
        {
            x = ((x % period) + period) % period;
            y = ((y % period) + period) % period;
        }
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
