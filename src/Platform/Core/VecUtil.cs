namespace Trailhaul.Platform.Core;

/// <summary>
/// Vector helpers. World axes: +x right, +y up, +z forward (the renderer mirrors z for its
/// right-handed view), so rotations about +y turn +z towards +x.
/// </summary>
public static class VecUtil
{
    /// <summary>+z, the way an object faces.</summary>
    public static readonly Vec3 Forward = new(0f, 0f, 1f);
    /// <summary>-z.</summary>
    public static readonly Vec3 Back = new(0f, 0f, -1f);
    /// <summary>+y.</summary>
    public static readonly Vec3 Up = new(0f, 1f, 0f);
    /// <summary>-y.</summary>
    public static readonly Vec3 Down = new(0f, -1f, 0f);
    /// <summary>+x.</summary>
    public static readonly Vec3 Right = new(1f, 0f, 0f);
    /// <summary>-x.</summary>
    public static readonly Vec3 Left = new(-1f, 0f, 0f);

    /// <summary>Unit vector along v, or zero when v is (near) zero.</summary>
    public static Vec3 NormalizedOrZero(this Vec3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vec3.Zero;
    }

    /// <summary>Steps current towards target by at most maxDistanceDelta metres, without overshooting.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistanceDelta)
    {
        Vec3 delta = target - current;
        float dist = delta.Length();
        return dist <= maxDistanceDelta || dist == 0f ? target : current + delta / dist * maxDistanceDelta;
    }

    /// <summary>Part of v along onNormal (zero when onNormal is zero).</summary>
    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-12f ? Vec3.Zero : onNormal * (Vec3.Dot(v, onNormal) / sq);
    }

    /// <summary>v without its part along the plane normal.</summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle in degrees between two vectors.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vec3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Signed angle in degrees, positive when turning from→to is clockwise seen from +axis looking down.</summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        float angle = Angle(from, to);
        return Vec3.Dot(axis, Vec3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Critically damped spring per axis towards a target; velocity is carried between calls.</summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vec3(
            MathUtil.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            MathUtil.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            MathUtil.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vec3(vx, vy, vz);
        return result;
    }
}
