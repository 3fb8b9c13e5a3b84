namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>Deterministic white noise in −1..1 (xorshift32), so a run sounds the same every time.</summary>
public struct Noise
{
    private uint _state;

    /// <summary>A white noise generator; seed 0 is replaced by a fixed non-zero seed.</summary>
    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, in -1..1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}
