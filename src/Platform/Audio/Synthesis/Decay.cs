namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>Exponential envelopes that end at exactly zero instead of sinking into slow subnormal floats.</summary>
public static class Decay
{
    /// <summary>One sample of decay: <paramref name="value"/> × <paramref name="factor"/>, or 0 once below 1e-7 (−140 dB).</summary>
    public static float Step(float value, float factor)
    {
        float v = value * factor;
        return v is > -1e-7f and < 1e-7f ? 0f : v;
    }
}
