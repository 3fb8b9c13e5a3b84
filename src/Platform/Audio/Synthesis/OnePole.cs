namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>One-pole low-pass (also a parameter smoother); the high-pass is the input minus it.</summary>
public struct OnePole
{
    private float _coefficient;
    public float Value;

    public void SetCutoff(float hertz)
        => _coefficient = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hertz, 1f, AudioFormat.SampleRate * 0.45f) * AudioFormat.SampleSeconds);

    /// <summary>Smoothing that covers about 63 % of a step in <paramref name="seconds"/>.</summary>
    public void SetTime(float seconds)
        => _coefficient = 1f - MathF.Exp(-AudioFormat.SampleSeconds / MathF.Max(seconds, AudioFormat.SampleSeconds));

    public float LowPass(float x) => Value += (x - Value) * _coefficient;

    public float HighPass(float x) => x - LowPass(x);
}
