namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>Exponential envelopes that end at exactly zero instead of sinking into slow subnormal floats.</summary>
public static class Decay
{
    public static float Step(float value, float factor)
    {
        float v = value * factor;
        return v is > -1e-7f and < 1e-7f ? 0f : v;
    }
}
