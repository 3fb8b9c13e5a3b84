namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>One-pole low-pass (also a parameter smoother); the high-pass is the input minus it.</summary>
public struct OnePole
{
    private float _coefficient;
    /// <summary>The filter's state (the low-passed signal so far).</summary>
    public float Value;

    /// <summary>Sets the cutoff in hertz (clamped to 1 Hz up to just under half the sample rate).</summary>
    public void SetCutoff(float hertz)
        => _coefficient = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hertz, 1f, AudioFormat.SampleRate * 0.45f) * AudioFormat.SampleSeconds);

    /// <summary>Smoothing that covers about 63 % of a step in <paramref name="seconds"/>.</summary>
    public void SetTime(float seconds)
        => _coefficient = 1f - MathF.Exp(-AudioFormat.SampleSeconds / MathF.Max(seconds, AudioFormat.SampleSeconds));

    /// <summary>Filters one sample, keeping frequencies below the cutoff.</summary>
    public float LowPass(float x) => Value += (x - Value) * _coefficient;

    /// <summary>Filters one sample, keeping frequencies above the cutoff.</summary>
    public float HighPass(float x) => x - LowPass(x);
}
