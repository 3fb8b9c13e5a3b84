namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>
/// Sine of a phase in turns by a refined parabola: within 0.2 % of full scale, a few
/// multiplications instead of a library call, which matters in loops run 48 000 times a second.
/// </summary>
public static class FastSine
{
    /// <summary>Sine of a phase given in turns (1 turn = 2π).</summary>
    public static float Of(float turns)
    {
        float t = turns - MathF.Floor(turns + 0.5f); // −0.5..0.5 turns
        float y = 8f * t * (1f - 2f * MathF.Abs(t));
        return 0.225f * (y * MathF.Abs(y) - y) + y;
    }
}
