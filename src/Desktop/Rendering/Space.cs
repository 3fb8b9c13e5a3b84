using System.Numerics;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// The world is left-handed (+z forward); GL is right-handed. Everything is drawn mirrored in z,
/// which keeps the picture the same; clockwise front faces then need GL's front-face culling.
/// Matrices here are System.Numerics row-vector ones; <see cref="ToGl(in System.Numerics.Matrix4x4)"/> gives what GL takes.
/// </summary>
internal static class Space
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vec3 ToGl(Vec3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world matrix of an object into GL space.</summary>
    public static Matrix4x4 ModelToGl(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>View matrix (GL space to GL eye space) of a camera at a world pose.</summary>
    public static Matrix4x4 View(Vec3 position, Quat rotation)
    {
        Matrix4x4 camToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camToWorld, out Matrix4x4 worldToCam);
        // GL point -> world (mirror) -> camera local (+z forward) -> GL eye (-z forward)
        return Mirror * worldToCam * Mirror;
    }

    /// <summary>GL perspective projection (depth -1..1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL orthographic projection (depth -1..1) in row-vector form.</summary>
    public static Matrix4x4 Ortho(float halfWidth, float halfHeight, float near, float far)
        => new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>The matrix GL's glUniformMatrix (column-major) must receive for a row-vector matrix.</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
