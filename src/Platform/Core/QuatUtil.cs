namespace Trailhaul.Platform.Core;

/// <summary>
/// Rotation helpers. Euler angles are degrees applied z, then x, then y (yaw last), so
/// <c>Euler(0, 90, 0)</c> turns +z onto +x.
/// </summary>
public static class QuatUtil
{
    /// <summary>Rotation from Euler angles in degrees (z, then x, then y).</summary>
    public static Quat Euler(float x, float y, float z)
        => Quat.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);

    /// <summary>Rotation from Euler angles in degrees (z, then x, then y).</summary>
    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            float r20 = 2f * (q.X * q.Z - q.W * q.Y);
            float r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vec3(Wrap360(x * MathUtil.Rad2Deg), Wrap360(y * MathUtil.Rad2Deg), Wrap360(z * MathUtil.Rad2Deg));
    }

    private static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        return r >= 359.9999f ? 0f : r;
    }

    /// <summary>Rotation of <paramref name="degrees"/> about the axis; the axis need not be unit length.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
        => Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    /// <summary>The vector turned by the rotation.</summary>
    public static Vec3 Rotate(this Quat q, Vec3 v) => Vec3.Transform(v, q);

    /// <summary>Rotation whose +z points along forward and whose +y leans towards up.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        Vec3 z = Vec3.Normalize(forward);
        Vec3 x = Vec3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: pick any perpendicular right axis
            x = Vec3.Cross(MathF.Abs(z.Y) < 0.9f ? VecUtil.Up : VecUtil.Right, z);
        }
        x = Vec3.Normalize(x);
        Vec3 y = Vec3.Cross(z, x);
        var m = new System.Numerics.Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotation whose +z points along forward, with world up as up.</summary>
    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, VecUtil.Up);

    /// <summary>Shortest rotation turning the direction from onto the direction to; neither need be unit length.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 f = Vec3.Normalize(from), t = Vec3.Normalize(to);
        float dot = Vec3.Dot(f, t);
        if (dot >= 1f - 1e-6f) return Quat.Identity;
        if (dot <= -1f + 1e-6f)
        {
            Vec3 axis = Vec3.Cross(VecUtil.Right, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(VecUtil.Up, f);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        Vec3 c = Vec3.Cross(f, t);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float dot = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Turns from towards to by at most maxDegrees degrees.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quat.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
