/*
 * Turns an orientation, reached only through a getter and a setter, towards Euler angles over
 * time. Capture reads and normalises the current orientation and prepares the end state that the
 * chosen mode needs, so it has to run before Apply. Apply then computes each orientation from that
 * captured state, not from the last value written, so errors do not build up from step to step.
 */
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tweening;

/// <summary>A tween of an orientation towards Euler angles (degrees), in one of the <see cref="RotateMode"/>s.</summary>
public sealed class RotationTweener : Tween
{
    private readonly Func<Quat> _getter;
    private readonly Action<Quat> _setter;
    private readonly Vec3 _endSetting;
    private Quat _startQ;
    private Quat _endQ;
    private Vec3 _startEuler;
    private Vec3 _endEuler;
    private Vec3 _passAxis;
    private float _passAngle;

    internal RotationTweener(Func<Quat> getter, Action<Quat> setter, Vec3 endEulerDegrees, float duration, RotateMode mode)
        : base(duration, Ease.OutQuad)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endEulerDegrees;
        Mode = mode;
    }

    /// <summary>How the rotation travels to its end angles.</summary>
    public RotateMode Mode { get; }

    /// <summary>The orientation read when the tween started.</summary>
    public Quat StartValue => _startQ;

    private protected override void Capture()
    {
        _startQ = Quat.Normalize(_getter());
        switch (Mode)
        {
            case RotateMode.ShortestPath:
                _endQ = Relative ? _startQ * QuatUtil.Euler(_endSetting) : QuatUtil.Euler(_endSetting);
                // A quaternion and its negative are the same orientation; flipping the sign when
                // the dot product is negative keeps the Slerp angle within 90°, a turn of at most
                // 180°.
                if (Quat.Dot(_startQ, _endQ) < 0f) _endQ = -_endQ;
                // one pass as a world-space turn, so incremental passes can repeat it
                ToAxisAngle(_endQ * Quat.Inverse(_startQ), out _passAxis, out _passAngle);
                break;
            case RotateMode.FullAngle:
                _startEuler = QuatUtil.ToEuler(_startQ);
                _endEuler = Relative ? _startEuler + _endSetting : _endSetting;
                break;
            case RotateMode.Additive:
                _startEuler = Vec3.Zero;
                _endEuler = _endSetting;
                break;
        }
    }

    private protected override void Apply(float eased, int increments, int loop)
    {
        Quat q;
        switch (Mode)
        {
            case RotateMode.ShortestPath:
                q = Slerp(_startQ, _endQ, eased);
                // Multiplying on the left applies the finished passes about the world axis. A new
                // pass at eased 0 gives the turn times the start, which equals the last pass's
                // end, so there is no jump.
                if (increments > 0) q = Quat.CreateFromAxisAngle(_passAxis, _passAngle * increments) * q;
                break;
            case RotateMode.FullAngle:
                q = QuatUtil.Euler(_startEuler + (_endEuler - _startEuler) * (eased + increments));
                break;
            default:
                // Scales the angles before building the quaternion, so turns beyond 180° survive:
                // 90° at eased 0.5 after two increments gives 225°.
                q = _startQ * QuatUtil.Euler(_endEuler * (eased + increments));
                break;
        }
        _setter(Quat.Normalize(q));
    }

    // Unclamped, so overshooting eases (back, elastic) swing past the end.
    private static Quat Slerp(Quat a, Quat b, float t)
    {
        float dot = Math.Clamp(Quat.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot);
        // Nearly equal orientations make the sine below close to zero, so a normalised linear
        // blend avoids the division.
        if (theta < 1e-5f) return Quat.Normalize(new Quat(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s;
        float wb = MathF.Sin(t * theta) / s;
        return new Quat(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }

    private static void ToAxisAngle(Quat q, out Vec3 axis, out float radians)
    {
        q = Quat.Normalize(q);
        if (q.W < 0f) q = -q;
        float sinHalf = MathF.Sqrt(Math.Max(0f, 1f - q.W * q.W));
        radians = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        // A turn near zero has no usable axis; any unit axis serves, as the angle is also near
        // zero.
        axis = sinHalf < 1e-6f ? Vec3.UnitY : new Vec3(q.X, q.Y, q.Z) / sinHalf;
    }
}
