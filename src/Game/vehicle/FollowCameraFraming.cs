using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// Placed in a level whose truck needs another framing than the main scene's follow rigs give
/// (a truck towing a trailer is hidden behind it from close behind): sets the rigs' offsets when
/// the level starts. The next scene load brings the main scene's own values back.
/// </summary>
public sealed class FollowCameraFraming : Behaviour
{
    public Vec3 FollowOffset = new(0f, 3.6f, -8.5f);
    public Vec3 LookAtOffset = new(0f, 1.2f, 0f);
    public float FieldOfView = 60f;

    protected override void Start()
    {
        CinemashineController? cameras = CinemashineController.Instance;
        if (!cameras) return;
        foreach (VirtualCamera rig in cameras!.MCinemashineVirtualCameras)
        {
            rig.FollowOffset = FollowOffset;
            rig.LookAtOffset = LookAtOffset;
            rig.FieldOfView = FieldOfView;
        }
    }
}
