using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tweening;

/// <summary>Tween shortcuts on transforms; each tween targets the transform, so it ends with it.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to end in duration seconds.</summary>
    public static Tweener<Vec3> TweenMove(this Transform t, Vec3 end, float duration)
        => Tween.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>Moves the local position to end in duration seconds.</summary>
    public static Tweener<Vec3> TweenLocalMove(this Transform t, Vec3 end, float duration)
        => Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>Scales the local scale to end in duration seconds.</summary>
    public static Tweener<Vec3> TweenScale(this Transform t, Vec3 end, float duration)
        => Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Scales the local scale uniformly to end in duration seconds.</summary>
    public static Tweener<Vec3> TweenScale(this Transform t, float end, float duration)
        => t.TweenScale(new Vec3(end), duration);

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static RotationTweener TweenRotate(this Transform t, Vec3 endEuler, float duration, RotateMode mode = RotateMode.ShortestPath)
        => Tween.ToRotation(() => t.Rotation, q => t.Rotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>Turns the local rotation to Euler angles in degrees in duration seconds.</summary>
    public static RotationTweener TweenLocalRotate(this Transform t, Vec3 endEuler, float duration, RotateMode mode = RotateMode.ShortestPath)
        => Tween.ToRotation(() => t.LocalRotation, q => t.LocalRotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>Kills the tweens that target this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.Kill(t, complete);
}
