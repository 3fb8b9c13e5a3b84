/*
 * Checks that RampTrigger gives the view to the ramp camera when a collider on the truck's layer
 * enters its volume, and that other layers leave the view alone. Build needs a live engine, so
 * each test creates one first. Entries arrive in two ways: by moving the truck and letting frames
 * run, or by calling OnTriggerEnter directly. The result is read from the ramp camera's own state
 * and, once a frame has run, from the brain's active camera.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

public sealed class RampTriggerTests
{
    private static readonly Vec3 Away = new(-30f, 0f, 0f);

    private static (MechanismRig Rig, RampTrigger Ramp) Build()
    {
        // The truck starts 30 units off on x while the volume reaches only 3 from the origin, so
        // the first frame passes without an entry.
        MechanismRig rig = MechanismRig.Build(Away);
        var go = new GameObject("Ramp trigger");
        MechanismRig.Volume(go, new Vec3(6f, 4f, 6f));
        RampTrigger ramp = go.AddComponent<RampTrigger>();
        return (rig, ramp);
    }

    [Fact]
    public void Truck_driving_into_the_volume_aims_the_ramp_camera_and_makes_it_the_view()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (rig, _) = Build();
        engine.Frame(0.02f);
        Assert.Same(rig.FollowCamera, rig.Brain.ActiveVirtualCamera);

        rig.TruckTransform.Position = Vec3.Zero;
        engine.Frame(0.02f);

        Assert.True(rig.RampCamera.GameObject.ActiveSelf);
        Assert.Same(rig.TruckTransform, rig.RampCamera.Follow);
        Assert.Same(rig.TruckTransform, rig.RampCamera.LookAt);
        Assert.Same(rig.RampCamera, rig.Brain.ActiveVirtualCamera);

        // leaving the volume keeps the ramp view; switching the rig off hands the view back
        rig.TruckTransform.Position = Away;
        engine.RunFor(0.1f);
        Assert.Same(rig.RampCamera, rig.Brain.ActiveVirtualCamera);
        rig.RampCamera.GameObject.SetActive(false);
        engine.Frame(0.02f);
        Assert.Same(rig.FollowCamera, rig.Brain.ActiveVirtualCamera);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10)]
    public void Other_layers_leave_the_ramp_camera_off(int layer)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (rig, ramp) = Build();
        engine.Frame(0.02f);

        MechanismRig.Visitor(layer, Vec3.Zero);
        engine.RunFor(0.1f);
        // The callback is also made by hand, so the layer check is exercised even if physics
        // reports no contact for the first visitor.
        GameTestKit.Callback(ramp, "OnTriggerEnter", MechanismRig.Visitor(layer, Vec3.Zero));

        Assert.False(rig.RampCamera.GameObject.ActiveSelf);
        Assert.Null(rig.RampCamera.Follow);
        Assert.Same(rig.FollowCamera, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Every_entry_switches_the_ramp_camera_on_again()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (rig, ramp) = Build();
        engine.Frame(0.02f);

        GameTestKit.Callback(ramp, "OnTriggerEnter", rig.TruckCollider);
        // Both effects of the first entry are undone by hand, so a trigger that acted only once
        // would leave the camera off and without a target.
        rig.RampCamera.GameObject.SetActive(false);
        rig.RampCamera.Follow = null;
        GameTestKit.Callback(ramp, "OnTriggerEnter", rig.TruckCollider);
        engine.Frame(0.02f);

        Assert.True(rig.RampCamera.GameObject.ActiveSelf);
        Assert.Same(rig.TruckTransform, rig.RampCamera.Follow);
        Assert.Same(rig.RampCamera, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Truck_layer_before_any_truck_has_started_changes_nothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (rig, ramp) = Build();
        // With no controller on the bridge, a layer 9 visitor passes the layer check but there is
        // no truck to follow, so the camera must stay off and the call must not throw.
        rig.Truck.Bridge.MOffroadCarController = null;

        GameTestKit.Callback(ramp, "OnTriggerEnter", MechanismRig.Visitor(9, Vec3.Zero));

        Assert.False(rig.RampCamera.GameObject.ActiveSelf);
    }
}
