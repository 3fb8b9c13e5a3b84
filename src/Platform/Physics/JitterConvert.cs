using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>Conversions between System.Numerics and Jitter's math types (same layout, same conventions).</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vec3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quat q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The 3x3 part of a row-vector matrix as Jitter's column-vector matrix (the transpose).</summary>
    public static JMatrix LinearToJ(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);

    public static Bounds ToBounds(in JBoundingBox box) => Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());

    public static JBoundingBox ToJ(in Bounds b) => new(b.Min.ToJ(), b.Max.ToJ());
}
