using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Refuses NaN and infinite numbers at the physics layer's doors. One such value inside the
/// solver spreads to every body it touches and ends in a failed step, far from the code that
/// set it; refused here, the error names the object and the property instead.
/// </summary>
internal static class FiniteGuard
{
    public static float Check(float value, Component owner, string property)
    {
        if (!float.IsFinite(value)) throw Refused(owner, property, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return value;
    }

    public static Vec3 Check(Vec3 value, Component owner, string property)
    {
        if (!IsFinite(value)) throw Refused(owner, property, Show(value));
        return value;
    }

    public static Quat Check(Quat value, Component owner, string property)
    {
        if (!IsFinite(value)) throw Refused(owner, property, FormattableString.Invariant($"({value.X}, {value.Y}, {value.Z}, {value.W})"));
        return value;
    }

    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quat q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The object's place in the hierarchy, so the error points at one object among many copies.</summary>
    public static string PathOf(Component owner)
    {
        Transform? t = owner.Transform;
        string path = owner.GameObject.Name;
        for (Transform? p = t.Parent; p is not null; p = p.Parent) path = p.GameObject.Name + "/" + path;
        return path;
    }

    public static string Show(Vec3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");

    private static ArgumentOutOfRangeException Refused(Component owner, string property, string shown)
        => new(property, $"{owner.GetType().Name} on '{PathOf(owner)}': {property} must be a finite number, not {shown}; the value was refused.");
}
