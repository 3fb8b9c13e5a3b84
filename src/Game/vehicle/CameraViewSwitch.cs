// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Controls;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// The camera key: each press goes on to the next view of the truck, follow, then the orbit camera
/// (right mouse button turns it, the wheel zooms), then a trackside camera on a post ahead of the
/// truck that turns to watch it go by, then back to follow. Lives in the main scene, so every level has it.
/// </summary>
public sealed class CameraViewSwitch : Behaviour
{
    public enum View
    {
        Follow = 0,
        Orbit = 1,
        Trackside = 2,
    }

    private OffroadCameraController? m_orbit;
    /// <summary>The trackside post: a rig placed by hand and turned by its <see cref="CameraLook"/>.</summary>
    private Transform? m_trackside;
    /// <summary>Where the post goes: metres ahead of the truck and to its side, and above the ground.</summary>
    private float m_tracksideAhead = 16f;
    private float m_tracksideSide = 7f;
    private float m_tracksideHeight = 2.5f;
    /// <summary>Once the truck is this far from the post (or past it by half) the post moves on ahead.</summary>
    private float m_tracksideRange = 32f;

    private View _view;

    public View Current => _view;

    protected override void Start()
    {
        if (m_orbit) m_orbit!.GameObject.SetActive(false);
        if (m_trackside) m_trackside!.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        OffroadCarController? truck = PlayerController.Instance is { } bridge && bridge ? bridge.MOffroadCarController : null;
        if (!truck) return;
        if (Input.HasAction(GameActions.OrbitCamera) ? Input.GetActionDown(GameActions.OrbitCamera) : Input.GetKeyDown(Key.C))
            Show((View)(((int)_view + 1) % 3), truck!.Transform);
        if (_view == View.Trackside && m_trackside && TruckLeftThePost(truck!.Transform)) PlacePost(truck.Transform);
    }

    /// <summary>Switches to a view of the truck.</summary>
    public void Show(View view, Transform truck)
    {
        _view = view;
        if (m_orbit) m_orbit!.GameObject.SetActive(view == View.Orbit);
        if (m_trackside) m_trackside!.GameObject.SetActive(view == View.Trackside);
        if (view == View.Orbit && m_orbit) StartOrbit(m_orbit!, truck);
        if (view == View.Trackside && m_trackside) PlacePost(truck);
    }

    // The orbit starts where the view is now, behind the truck, and eases to its distance.
    private static void StartOrbit(OffroadCameraController orbit, Transform truck)
    {
        orbit.Target = truck;
        orbit.rotX = truck.EulerAngles.Y;
        orbit.rotY = 20f;
        if (Camera.Main is { } main)
        {
            orbit.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
            orbit.DistanceCam1 = Vec3.Distance(main.Transform.Position, truck.Position);
        }
    }

    private bool TruckLeftThePost(Transform truck)
    {
        Vec3 post = m_trackside!.Position;
        Vec3 to = truck.Position - post;
        to.Y = 0f;
        if (to.Length() > m_tracksideRange) return true;
        // well past the post, going away from it
        Vec3 ahead = truck.Forward;
        ahead.Y = 0f;
        return Vec3.Dot(to, ahead) > m_tracksideRange * 0.5f;
    }

    private void PlacePost(Transform truck)
    {
        Vec3 forward = truck.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vec3.Normalize(forward) : VecUtil.Forward;
        Vec3 right = Vec3.Cross(VecUtil.Up, forward);
        Vec3 spot = truck.Position + forward * m_tracksideAhead + right * m_tracksideSide;
        float ground = truck.Position.Y;
        // stand on whatever is there (the truck's own layer is not ground)
        if (Physics.Raycast(spot + VecUtil.Up * 40f, -VecUtil.Up, out RaycastHit hit, 80f, ~(1 << 9))) ground = hit.Point.Y;
        m_trackside!.Position = new Vec3(spot.X, MathF.Max(ground, truck.Position.Y - 1f) + m_tracksideHeight, spot.Z);
        m_trackside.LookAt(new Vec3(truck.Position.X, m_trackside.Position.Y, truck.Position.Z), VecUtil.Up);
    }
}
