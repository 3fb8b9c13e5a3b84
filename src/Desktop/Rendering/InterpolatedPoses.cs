using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Draws objects on rigid bodies (and their children) at the body pose interpolated between
/// the last two physics steps, so motion is smooth at any frame rate.
/// </summary>
internal sealed class InterpolatedPoses(Engine engine) : IPoseSource
{
    public Matrix4x4 WorldMatrix(Transform transform)
    {
        Matrix4x4 world = transform.LocalToWorldMatrix;
        Rigidbody? body = transform.GameObject.GetComponentInParent<Rigidbody>();
        if (body is null) return world;
        body.GetInterpolatedPose(engine.InterpolationAlpha, out Vec3 position, out Quat rotation);
        Transform bt = body.Transform;
        Matrix4x4 actual = Matrix4x4.CreateFromQuaternion(bt.Rotation) * Matrix4x4.CreateTranslation(bt.Position);
        if (!Matrix4x4.Invert(actual, out Matrix4x4 inverse)) return world;
        Matrix4x4 drawn = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        // replace the body's current rigid pose with the interpolated one, keeping everything under it
        return world * inverse * drawn;
    }
}
