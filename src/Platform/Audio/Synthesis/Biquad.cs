namespace Trailhaul.Platform.Audio.Synthesis;

/// <summary>
/// A second-order filter (the audio cookbook's low-pass, high-pass and constant-peak band-pass) as a
/// plain struct, cheap enough to run per sample in dozens of voices; outputs too small to hear are
/// flushed to zero so a filter left ringing into silence never drops into slow subnormal numbers.
/// Keep it in a mutable field: a copy filters on its own.
/// </summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    /// <summary>A low-pass at <paramref name="hertz"/> (clamped to 1 Hz..0.49 × the sample rate); Q 0.707 is flat.</summary>
    public static Biquad LowPass(float hertz, float q)
    {
        var f = new Biquad();
        f.SetLowPass(hertz, q);
        return f;
    }

    /// <summary>A high-pass at <paramref name="hertz"/>; Q 0.707 is flat.</summary>
    public static Biquad HighPass(float hertz, float q)
    {
        var f = new Biquad();
        f.SetHighPass(hertz, q);
        return f;
    }

    /// <summary>A band-pass centred on <paramref name="hertz"/> with 0 dB at the centre; higher Q is narrower.</summary>
    public static Biquad BandPass(float hertz, float q)
    {
        var f = new Biquad();
        f.SetBandPass(hertz, q);
        return f;
    }

    /// <summary>Retunes without clearing the history, so a running filter can sweep without clicks.</summary>
    public void SetLowPass(float hertz, float q)
    {
        Prepare(hertz, q, out float cos, out float alpha);
        Set((1f - cos) * 0.5f, 1f - cos, (1f - cos) * 0.5f, cos, alpha);
    }

    /// <summary>Retunes as a high-pass without clearing the history.</summary>
    public void SetHighPass(float hertz, float q)
    {
        Prepare(hertz, q, out float cos, out float alpha);
        Set((1f + cos) * 0.5f, -(1f + cos), (1f + cos) * 0.5f, cos, alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(float hertz, float q)
    {
        Prepare(hertz, q, out float cos, out float alpha);
        Set(alpha, 0f, -alpha, cos, alpha);
    }

    private static void Prepare(float hertz, float q, out float cos, out float alpha)
    {
        float w = 2f * MathF.PI * Math.Clamp(hertz, 1f, AudioFormat.SampleRate * 0.49f) / AudioFormat.SampleRate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.01f));
    }

    private void Set(float b0, float b1, float b2, float cos, float alpha)
    {
        float a0 = 1f + alpha;
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    /// <summary>Filters one sample.</summary>
    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        if (y is > -1e-15f and < 1e-15f) y = 0f;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
