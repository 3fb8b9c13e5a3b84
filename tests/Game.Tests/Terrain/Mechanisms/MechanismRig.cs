/*
 * Builds the shared scene for mechanism tests: a truck that physics does not push, a camera
 * controller wired to two virtual cameras, and a main camera with a brain to choose between them.
 * Build creates the parts in dependency order and returns them in one object. Visitor and Volume
 * are small helpers that make a solid collider on a chosen layer and a trigger box.
 */
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

/// <summary>
/// The vehicle tests' truck made kinematic (it stays where a test puts it) with a box collider
/// on its layer, plus the camera switcher with a follow rig and a ramp rig that starts off.
/// </summary>
internal sealed class MechanismRig
{
    /// <summary>
    /// The fields are null until Build fills them, so a rig has to come from Build and not from the
    /// constructor.
    /// </summary>
    public TruckRig Truck = null!;
    public Collider TruckCollider = null!;
    public CinemashineController Cameras = null!;
    public VirtualCamera FollowCamera = null!;
    public VirtualCamera RampCamera = null!;
    public CameraBrain Brain = null!;

    public Transform TruckTransform => Truck.Truck.Transform;

    public static MechanismRig Build(Vec3 truckAt)
    {
        var rig = new MechanismRig { Truck = TruckRig.Build() };
        // Tests move the truck by setting its position; a dynamic body would fall or be pushed
        // away between steps.
        rig.Truck.Body!.IsKinematic = true;
        GameObject truck = rig.Truck.Truck.GameObject;
        truck.Transform.Position = truckAt;
        rig.TruckCollider = truck.AddComponent<BoxCollider>();
        ((BoxCollider)rig.TruckCollider).Size = new Vec3(1.6f, 1f, 3f);

        rig.FollowCamera = new GameObject("Follow rig").AddComponent<VirtualCamera>();
        var ramp = new GameObject("Ramp rig");
        // Switched off before the camera is added, so the ramp rig is never active until something
        // turns it on.
        ramp.SetActive(false);
        rig.RampCamera = ramp.AddComponent<VirtualCamera>();
        rig.RampCamera.Priority = 20;
        // Both virtual cameras must exist by now, because the callback hands them to the
        // controller. The fields are found by name, so a rename there has to be repeated in these
        // strings.
        rig.Cameras = GameTestKit.AddConfigured<CinemashineController>(new GameObject("Cameras"), c =>
        {
            AuthoredFields.Set(c, "m_cinemashineVirtualCameras", new List<VirtualCamera> { rig.FollowCamera });
            AuthoredFields.Set(c, "m_rampCarCamera", rig.RampCamera);
        });
        var camera = new GameObject("Main camera");
        camera.AddComponent<Camera>();
        rig.Brain = camera.AddComponent<CameraBrain>();
        return rig;
    }

    public static Collider Visitor(int layer, Vec3 at)
    {
        var go = new GameObject("Visitor") { Layer = layer };
        go.Transform.Position = at;
        return go.AddComponent<BoxCollider>();
    }

    public static BoxCollider Volume(GameObject go, Vec3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        // A trigger reports what enters it without blocking it, so a truck can be placed inside.
        box.IsTrigger = true;
        box.Size = size;
        return box;
    }
}
