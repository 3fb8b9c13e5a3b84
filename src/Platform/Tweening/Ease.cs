namespace Trailhaul.Platform.Tweening;

/// <summary>Easing curves; tweens default to <see cref="OutQuad"/>, sequences to <see cref="Linear"/>.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slow: a sine quarter-wave.</summary>
    InSine,
    /// <summary>Ends slow: a sine quarter-wave, mirrored.</summary>
    OutSine,
    /// <summary>Slow at both ends: a sine quarter-wave in, then out.</summary>
    InOutSine,
    /// <summary>Starts slow: t squared.</summary>
    InQuad,
    /// <summary>Ends slow: t squared, mirrored.</summary>
    OutQuad,
    /// <summary>Slow at both ends: t squared in, then out.</summary>
    InOutQuad,
    /// <summary>Starts slow: t cubed.</summary>
    InCubic,
    /// <summary>Ends slow: t cubed, mirrored.</summary>
    OutCubic,
    /// <summary>Slow at both ends: t cubed in, then out.</summary>
    InOutCubic,
    /// <summary>Starts slow: t to the fourth.</summary>
    InQuart,
    /// <summary>Ends slow: t to the fourth, mirrored.</summary>
    OutQuart,
    /// <summary>Slow at both ends: t to the fourth in, then out.</summary>
    InOutQuart,
    /// <summary>Starts slow: t to the fifth.</summary>
    InQuint,
    /// <summary>Ends slow: t to the fifth, mirrored.</summary>
    OutQuint,
    /// <summary>Slow at both ends: t to the fifth in, then out.</summary>
    InOutQuint,
    /// <summary>Starts slow: an exponential.</summary>
    InExpo,
    /// <summary>Ends slow: an exponential, mirrored.</summary>
    OutExpo,
    /// <summary>Slow at both ends: an exponential in, then out.</summary>
    InOutExpo,
    /// <summary>Starts slow: a circle arc.</summary>
    InCirc,
    /// <summary>Ends slow: a circle arc, mirrored.</summary>
    OutCirc,
    /// <summary>Slow at both ends: a circle arc in, then out.</summary>
    InOutCirc,
    /// <summary>Starts slow: a curve that overshoots backwards.</summary>
    InBack,
    /// <summary>Ends slow: a curve that overshoots backwards, mirrored.</summary>
    OutBack,
    /// <summary>Slow at both ends: a curve that overshoots backwards in, then out.</summary>
    InOutBack,
    /// <summary>Starts slow: a spring that wobbles.</summary>
    InElastic,
    /// <summary>Ends slow: a spring that wobbles, mirrored.</summary>
    OutElastic,
    /// <summary>Slow at both ends: a spring that wobbles in, then out.</summary>
    InOutElastic,
    /// <summary>Starts slow: a ball that bounces.</summary>
    InBounce,
    /// <summary>Ends slow: a ball that bounces, mirrored.</summary>
    OutBounce,
    /// <summary>Slow at both ends: a ball that bounces in, then out.</summary>
    InOutBounce,
}

/// <summary>Evaluates an ease at t in 0..1; every curve maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    /// <summary>The eased value at t; t outside 0..1 gives 0 or 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow(t - 1f, 2));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - Pow(2f * t, 2))) / 2f : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * Pow(t - 1f, 3) + Back * Pow(t - 1f, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
                {
                    const float c = 2f * MathF.PI / 4.5f;
                    return t < 0.5f
                        ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                        : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
