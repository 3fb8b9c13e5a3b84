using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Cameras;

/// <summary>
/// The part of the world a camera sees, as six planes in world space: the near and far clip planes
/// and the four sides of its view. Lets a component leave out parts of its mesh that cannot be on
/// screen. A value built from the camera's pose at one moment; build a new one when the camera moved.
/// </summary>
public readonly struct ViewVolume
{
    // inside when Dot(normal, p) + W >= 0; left, right, bottom, top, near, far
    private readonly Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    private ViewVolume(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, Vector4 p4, Vector4 p5)
    {
        (_p0, _p1, _p2, _p3, _p4, _p5) = (p0, p1, p2, p3, p4, p5);
        IsSet = true;
    }

    /// <summary>False for the default value, which contains everything.</summary>
    public bool IsSet { get; }

    /// <summary>What <paramref name="camera"/> sees from where it is now, drawn at the given aspect.</summary>
    /// <param name="camera">The camera; its pose, field of view and clip distances are read.</param>
    /// <param name="aspect">Width over height of the picture it is drawn into.</param>
    public static ViewVolume Of(Camera camera, float aspect)
    {
        Transform t = camera.Transform;
        return Of(t.Position, t.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
    }

    /// <summary>The volume of a camera at <paramref name="position"/> looking along its rotated +z.</summary>
    /// <param name="position">Eye position, world space.</param>
    /// <param name="rotation">Eye rotation; +z is forward, +y up.</param>
    /// <param name="fieldOfViewY">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height.</param>
    /// <param name="near">Near clip distance in metres.</param>
    /// <param name="far">Far clip distance in metres.</param>
    public static ViewVolume Of(Vec3 position, Quaternion rotation, float fieldOfViewY, float aspect, float near, float far)
    {
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, rotation);
        Vec3 right = Vec3.Transform(Vec3.UnitX, rotation);
        Vec3 up = Vec3.Transform(Vec3.UnitY, rotation);
        float tanY = MathF.Tan(fieldOfViewY * MathF.PI / 360f), tanX = tanY * MathF.Max(aspect, 1e-3f);
        // a side plane through the eye: forward * tan - sideways, normalised
        Vector4 Side(Vec3 side, float tan)
        {
            Vec3 n = Vec3.Normalize(forward * tan + side);
            return new Vector4(n, -Vec3.Dot(n, position));
        }
        return new ViewVolume(
            Side(right, tanX), Side(-right, tanX), Side(up, tanY), Side(-up, tanY),
            new Vector4(forward, -Vec3.Dot(forward, position) - near),
            new Vector4(-forward, Vec3.Dot(forward, position) + far));
    }

    /// <summary>
    /// False only when the box (centre and three half-axes, world space) lies wholly outside one of the
    /// planes; true for boxes seen or near a corner of the volume (never false for a box on screen).
    /// </summary>
    /// <param name="center">Box centre.</param>
    /// <param name="halfX">First half-axis.</param>
    /// <param name="halfY">Second half-axis.</param>
    /// <param name="halfZ">Third half-axis.</param>
    public bool MayContain(Vec3 center, Vec3 halfX, Vec3 halfY, Vec3 halfZ)
    {
        if (!IsSet) return true;
        return Inside(_p0, center, halfX, halfY, halfZ) && Inside(_p1, center, halfX, halfY, halfZ)
            && Inside(_p2, center, halfX, halfY, halfZ) && Inside(_p3, center, halfX, halfY, halfZ)
            && Inside(_p4, center, halfX, halfY, halfZ) && Inside(_p5, center, halfX, halfY, halfZ);
    }

    private static bool Inside(Vector4 plane, Vec3 c, Vec3 hx, Vec3 hy, Vec3 hz)
    {
        var n = new Vec3(plane.X, plane.Y, plane.Z);
        float reach = MathF.Abs(Vec3.Dot(n, hx)) + MathF.Abs(Vec3.Dot(n, hy)) + MathF.Abs(Vec3.Dot(n, hz));
        return Vec3.Dot(n, c) + plane.W >= -reach;
    }
}
