namespace Trailhaul.Platform.Cameras;

/// <summary>Where a camera stands, where it looks and how wide it sees.</summary>
public readonly record struct CameraPose(Vec3 Position, Quat Rotation, float FieldOfView)
{
    /// <summary>Blends position and field of view linearly and rotation spherically; t is not clamped.</summary>
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t) => new(
        Vec3.Lerp(a.Position, b.Position, t),
        Quat.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}
