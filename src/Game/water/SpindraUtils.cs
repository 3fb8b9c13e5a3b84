using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Water;

/// <summary>Math shared by the water surface and its interactors.</summary>
public static class SpindraUtils
{
    /// <summary>Squared-distance tolerance of the containment test.</summary>
    public static float epsilon = 0.001f;

    /// <summary>The tight axis-aligned box around a box transformed by an affine matrix.</summary>
    public static Bounds TransformBounds(Bounds inBounds, Matrix4x4 matrix)
    {
        // Row-vector matrices: rows 1..3 are the images of the axes, row 4 the translation.
        var t = new Vec3(matrix.M41, matrix.M42, matrix.M43);
        Vec3 min = t, max = t;
        Accumulate(new Vec3(matrix.M11, matrix.M12, matrix.M13), inBounds.Min.X, inBounds.Max.X, ref min, ref max);
        Accumulate(new Vec3(matrix.M21, matrix.M22, matrix.M23), inBounds.Min.Y, inBounds.Max.Y, ref min, ref max);
        Accumulate(new Vec3(matrix.M31, matrix.M32, matrix.M33), inBounds.Min.Z, inBounds.Max.Z, ref min, ref max);
        return Bounds.FromMinMax(min, max);
    }

    private static void Accumulate(Vec3 axis, float lo, float hi, ref Vec3 min, ref Vec3 max)
    {
        Vec3 a = axis * lo, b = axis * hi;
        min += Vec3.Min(a, b);
        max += Vec3.Max(a, b);
    }

    /// <summary>Inside the collider or within about 0.03 of its surface.</summary>
    public static bool IsPointInsideCollider(Collider collider, Vec3 point)
    {
        if (collider is BoxCollider box) return new BoxContainment(box).Contains(point);
        Vec3 c = collider.ClosestPoint(point);
        return (c - point).LengthSquared() < epsilon;
    }

    /// <summary>
    /// The containment test for a box collider in closed form: the closest point of a box is the
    /// point clamped to it in the box's own frame. Set up once per pass, it spares the general
    /// distance query per sample (the pass tests hundreds of samples under a truck).
    /// </summary>
    internal readonly struct BoxContainment
    {
        private readonly Matrix4x4 _toLocal, _toWorld;
        private readonly Vec3 _min, _max;

        public BoxContainment(BoxCollider box)
        {
            _toWorld = box.Transform.LocalToWorldMatrix;
            _toLocal = box.Transform.WorldToLocalMatrix;
            Vec3 half = Vec3.Abs(box.Size) * 0.5f;
            _min = box.Center - half;
            _max = box.Center + half;
        }

        public bool Contains(Vec3 point)
        {
            Vec3 local = Vector3.Transform(point, _toLocal);
            Vec3 clamped = Vec3.Clamp(local, _min, _max);
            if (clamped == local) return true;
            Vec3 c = Vector3.Transform(clamped, _toWorld);
            return (c - point).LengthSquared() < epsilon;
        }
    }

    public static Vec3 VelocityAtPoint(Vec3 point, Vec3 center, Vec3 angularVelocity, Vec3 linearVelocity)
        => linearVelocity + Vec3.Cross(angularVelocity, point - center);

    /// <summary>Small-angle angular velocity that turns oldQuat into newQuat over one physics step.</summary>
    public static Vec3 GetAngularVelocity(Quat oldQuat, Quat newQuat)
    {
        Quat d = newQuat * new Quat(-oldQuat.X, -oldQuat.Y, -oldQuat.Z, oldQuat.W);
        float k = 2f / Time.FixedDeltaTime;
        return new Vec3(d.X, d.Y, d.Z) * k;
    }
}
