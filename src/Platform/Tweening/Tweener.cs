/*
 * Animates one value by reading it through a getter when play begins and writing a blend of start
 * and end through a setter on each step. The base class drives it: Capture runs once per start,
 * before any Apply, and fixes the start, end and change that every later Apply reads. The sealed
 * subclasses supply only the arithmetic for their value type, and the colour one can also adjust
 * the end value.
 */
namespace Trailhaul.Platform.Tweening;

/// <summary>A tween of one value through a getter and a setter, from the value it has when it starts to an end value.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    /// <summary>
    /// Kept apart from _end and never changed, so a restarted tween can work out a new end from a
    /// fresh start value.
    /// </summary>
    private readonly T _endSetting;
    private T _start;
    private T _end;
    private T _change;

    private protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration, Ease.OutQuad)
    {
        // Throws here, before the factory registers the tween, rather than later during a frame.
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue => _start;

    /// <summary>The end of the first pass (start + end value for a relative tween).</summary>
    public T EndValue => _end;

    private protected override void Capture()
    {
        _start = _getter();
        // A relative tween skips Resolve: start 2 with setting 3 ends at 5, otherwise at 3.
        _end = Relative ? Add(_start, _endSetting) : Resolve(_start, _endSetting);
        _change = Subtract(_end, _start);
    }

    private protected override void Apply(float eased, int increments, int loop)
    {
        T value = Lerp(_start, _end, eased);
        // Incremental loops shift the pass by whole changes: from 2 to 5, halfway through the
        // third pass gives 3.5 + 3 * 2 = 9.5.
        if (increments > 0) value = Add(value, Scale(_change, increments));
        _setter(value);
    }

    /// <summary>The end value given the start (a colour tween may keep some channels).</summary>
    private protected virtual T Resolve(T start, T end) => end;

    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);
    private protected abstract T Subtract(T a, T b);
    private protected abstract T Scale(T a, float s);
}

internal sealed class FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration)
    : Tweener<float>(getter, setter, endValue, duration)
{
    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    private protected override float Add(float a, float b) => a + b;
    private protected override float Subtract(float a, float b) => a - b;
    private protected override float Scale(float a, float s) => a * s;
}

internal sealed class Vec3Tweener(Func<Vec3> getter, Action<Vec3> setter, Vec3 endValue, float duration)
    : Tweener<Vec3>(getter, setter, endValue, duration)
{
    private protected override Vec3 Lerp(Vec3 a, Vec3 b, float t) => a + (b - a) * t;
    private protected override Vec3 Add(Vec3 a, Vec3 b) => a + b;
    private protected override Vec3 Subtract(Vec3 a, Vec3 b) => a - b;
    private protected override Vec3 Scale(Vec3 a, float s) => a * s;
}

internal sealed class RgbaTweener(Func<Core.Rgba> getter, Action<Core.Rgba> setter, Core.Rgba endValue, float duration)
    : Tweener<Core.Rgba>(getter, setter, endValue, duration)
{
    public bool AlphaOnly { get; init; }

    /// <summary>
    /// Takes red, green and blue from the captured start, so the setting's own colour channels are
    /// ignored.
    /// </summary>
    private protected override Core.Rgba Resolve(Core.Rgba start, Core.Rgba end) => AlphaOnly ? start.WithAlpha(end.A) : end;
    private protected override Core.Rgba Lerp(Core.Rgba a, Core.Rgba b, float t) => Core.Rgba.LerpUnclamped(a, b, t);
    /// <summary>
    /// Adds alpha along with the colour channels, with no clamping here.
    /// </summary>
    private protected override Core.Rgba Add(Core.Rgba a, Core.Rgba b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    private protected override Core.Rgba Subtract(Core.Rgba a, Core.Rgba b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    private protected override Core.Rgba Scale(Core.Rgba a, float s) => a * s;
}
