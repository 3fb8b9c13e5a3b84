/*
 * Checks what the mud and steering zones do to a truck that enters, stays and leaves. Start builds
 * a ZoneRig and runs one frame with the truck outside; each test then moves it between the rig's
 * fixed positions and runs frames so that physics notices the move. Drag and rotateSpeed are set
 * by hand beforehand, to values that show whether a zone wrote to them.
 */
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using static Trailhaul.Game.Terrain.WheelsRotateColliderController;

namespace Trailhaul.Game.Tests.Terrain.Mud;

public sealed class ZoneTests
{
    /// <summary>
    /// Long enough for a physics step, so a single frame is enough for a zone to notice a move.
    /// </summary>
    private const float Step = 0.02f;

    private static ZoneRig Start(Engine engine, WheelsRotateTarget target = WheelsRotateTarget.RotateWheelsToRight, int layer = 9)
    {
        ZoneRig rig = ZoneRig.Build(target, layer);
        // The truck registers with the player bridge in this frame; without it a steering zone
        // would have no truck to command.
        engine.Frame(Step);
        return rig;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(40f)]
    public void Leaving_a_mud_zone_clears_the_drag_whatever_it_was(float drag)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ZoneRig rig = Start(engine);
        rig.Body.Drag = drag;
        rig.MoveTruck(ZoneRig.InMud);
        // Ten frames inside, so drag added step by step would show up as well as a single change
        // on entry.
        engine.RunFor(0.2f);
        // the zone itself adds no drag while the truck is inside
        Assert.Equal(drag, rig.Body.Drag);

        rig.MoveTruck(ZoneRig.Outside);
        engine.Frame(Step);
        Assert.Equal(0f, rig.Body.Drag);
    }

    [Theory]
    [InlineData(WheelsRotateTarget.RotateWheelsToRight, 1f)]
    [InlineData(WheelsRotateTarget.RotateWheelsToLeft, -1f)]
    [InlineData(WheelsRotateTarget.RotateWheelsToForward, 0f)]
    public void A_steering_zone_keeps_pushing_towards_its_target_and_centres_once_on_leaving(WheelsRotateTarget target, float expected)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ZoneRig rig = Start(engine, target);
        // Differs from all three targets, so the value checked next must have been written by the
        // zone.
        rig.RotateSpeed = 0.5f;
        rig.MoveTruck(ZoneRig.InSteering);
        engine.Frame(Step);
        Assert.Equal(expected, rig.RotateSpeed, 5);

        // the zone holds its command against anything else changing the input
        rig.RotateSpeed = -expected * 0.5f + 0.25f;
        // The input now stands at -0.25, 0.75 or 0.25 for targets 1, -1 and 0, so it is off target
        // in every case.
        engine.Frame(Step);
        Assert.Equal(expected, rig.RotateSpeed, 5);

        rig.MoveTruck(ZoneRig.Outside);
        engine.Frame(Step);
        Assert.Equal(0f, rig.RotateSpeed, 5);
    }

    [Fact]
    public void With_a_shorter_physics_step_one_centring_call_leaves_the_steering_part_way_and_it_stays_there()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // One centring call from full lock covers the whole way at 0.02 s but only half of it at
        // 0.01 s, which exposes how many calls are made.
        engine.Time.FixedDeltaTime = 0.01f;
        ZoneRig rig = Start(engine);
        rig.MoveTruck(ZoneRig.InSteering);
        engine.RunFor(0.05f, 0.01f);
        Assert.Equal(1f, rig.RotateSpeed, 5);

        rig.MoveTruck(ZoneRig.Outside);
        engine.RunFor(0.01f, 0.01f);
        Assert.Equal(0.5f, rig.RotateSpeed, 5);
        // Twenty more steps outside would bring the steering close to zero if centring were
        // repeated.
        engine.RunFor(0.2f, 0.01f);
        Assert.Equal(0.5f, rig.RotateSpeed, 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void Bodies_on_other_layers_change_neither_drag_nor_steering(int layer)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ZoneRig rig = Start(engine, layer: layer);
        rig.Body.Drag = 3f;
        rig.RotateSpeed = 0.3f;
        // Each zone is both entered and left, because the mud zone acts on leaving and the
        // steering zone during the stay and on leaving.
        foreach (Vec3 zone in new[] { ZoneRig.InMud, ZoneRig.InSteering })
        {
            rig.MoveTruck(zone);
            engine.RunFor(0.1f);
            rig.MoveTruck(ZoneRig.Outside);
            engine.RunFor(0.1f);
        }
        Assert.Equal(3f, rig.Body.Drag);
        Assert.Equal(0.3f, rig.RotateSpeed);
    }

    [Fact]
    public void A_truck_layer_body_in_a_steering_zone_before_any_truck_registered_is_ignored()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        ZoneRig rig = Start(engine);
        // Start has already registered the truck, so the reference is cleared by hand to get back
        // to the state before registration.
        rig.Truck.Bridge.MOffroadCarController = null;
        rig.MoveTruck(ZoneRig.InSteering);
        engine.RunFor(0.1f);
        rig.MoveTruck(ZoneRig.Outside);
        engine.RunFor(0.1f);
        Assert.Equal(0f, rig.RotateSpeed);
    }
}
