/*
 * Each frame Update runs the branch for camType, so the Set methods only store a mode that the
 * next Update acts on. A mode whose Target or point is unset leaves the camera where it stands.
 * The orbit's angles and distances live in fields, so a return from a fixed viewpoint resumes the
 * earlier orbit.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// Drives a camera directly: orbits a target (free, or slowly turning by itself) or stands at
/// one of three fixed viewpoints looking at the target.
/// </summary>
public sealed class OffroadCameraController : Behaviour
{
    public enum CamType
    {
        Free = 0,
        Rotating = 1,
        Point1 = 2,
        Point2 = 3,
        Point3 = 4,
    }

    private const int RightMouseButton = 1;

    public CamType camType = CamType.Free;
    public Transform? Target;
    public Transform? Point1;
    public Transform? Point2;
    public Transform? Point3;
    /// <summary>
    /// Smoothed distance that places the camera; it chases DistanceCam, the zoom asked for.
    /// </summary>
    public float DistanceCam1;
    public float DistanceCam = 5f;
    /// <summary>
    /// Yaw of the orbit in degrees; rotY is its pitch.
    /// </summary>
    public float rotX = 45f;
    public float rotY = 30f;
    public float MouseSpeed = 4f;
    public float MouseScrollSpeed = 2f;
    public float MinDistance = 3f;
    public float MaxDistance = 5f;
    public float RotatingSpeed = 10f;

    public void SetFreeCamera() => camType = CamType.Free;
    public void SetRotatingCamera() => camType = CamType.Rotating;
    public void SetPoint1Camera() => camType = CamType.Point1;
    public void SetPoint2Camera() => camType = CamType.Point2;
    public void SetPoint3Camera() => camType = CamType.Point3;

    protected override void Update()
    {
        switch (camType)
        {
            case CamType.Free when Target: DoFreeCam(false); break;
            case CamType.Rotating when Target: DoFreeCam(true); break;
            case CamType.Point1 when Point1: DoPointCam(Point1!); break;
            case CamType.Point2 when Point2: DoPointCam(Point2!); break;
            case CamType.Point3 when Point3: DoPointCam(Point3!); break;
        }
    }

    private void DoFreeCam(bool Rotating)
    {
        float dt = Time.DeltaTime;
        if (Input.GetMouseButton(RightMouseButton))
        {
            rotX += Input.GetAxis("Mouse X") * MouseSpeed;
            rotY -= Input.GetAxis("Mouse Y") * MouseSpeed;
        }
        // Adds to any mouse drag; at 10 degrees per second a full turn takes 36 s.
        if (Rotating) rotX += dt * RotatingSpeed;
        // Limits the stored pitch itself, so dragging past an end builds up no excess to undo.
        rotY = MathUtil.Clamp(rotY, 0f, 70f);
        DistanceCam = MathUtil.Clamp(DistanceCam - Input.GetAxis("Mouse ScrollWheel") * MouseScrollSpeed, MinDistance, MaxDistance);
        // A 0.02 s frame closes 14% of the gap: from 0 towards 5 gives 0.7.
        DistanceCam1 = MathUtil.Lerp(DistanceCam1, DistanceCam, dt * 7f);

        Quat wanted = QuatUtil.Euler(rotY, rotX, 0f);
        Quat rotation = Quat.Slerp(Transform.Rotation, wanted, MathUtil.Clamp01(dt * 6f));
        Transform.Rotation = rotation;
        // Uses the smoothed rotation, not the wanted one, so the target stays centred while the
        // turn catches up.
        Transform.Position = Target!.Position + Vec3.Transform(new Vec3(0f, 0f, -DistanceCam1), rotation);
    }

    private void DoPointCam(Transform Point)
    {
        Transform.Position = Point.Position;
        // Without a Target the camera keeps its last rotation.
        if (Target) Transform.LookAt(Target!.Position, VecUtil.Up);
    }
}
