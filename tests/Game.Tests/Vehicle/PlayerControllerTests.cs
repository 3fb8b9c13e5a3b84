/*
 * Presses the movement buttons of PlayerController and reads the effect on the truck's moveSpeed.
 * Each test makes its own Engine before any object, then runs a frame, so the bridge and truck
 * have started before the buttons are pressed.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Tests.Vehicle;

public sealed class PlayerControllerTests
{
    [Fact]
    public void Forward_then_stop_leaves_no_coasting_command()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig rig = TruckRig.Build();
        engine.Frame(0.005f);
        rig.Bridge.MoveForward();
        rig.Bridge.MoveForward();
        Assert.True(rig.Truck.moveSpeed > 0.7f);
        rig.Bridge.StopMove();
        Assert.Equal(0f, rig.Truck.moveSpeed);
        // MoveBack straight after StopMove must land on exactly -0.5; forward speed left over from
        // the two earlier presses would shift that number.
        rig.Bridge.MoveBack();
        Assert.Equal(-0.5f, rig.Truck.moveSpeed, 5);
    }

    [Fact]
    public void Buttons_before_any_truck_do_nothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var bridge = new GameObject("Player").AddComponent<PlayerController>();
        engine.Frame(0.02f);
        bridge.MoveForward();
        bridge.MoveBack();
        bridge.StopMove();
        bridge.HardStopMove();
        Assert.Null(bridge.MOffroadCarController);
    }

    [Fact]
    public void Second_bridge_removes_itself_and_the_last_truck_to_start_is_held()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        TruckRig first = TruckRig.Build();
        // Made after the rig's own bridge, so Instance is already taken when this one starts.
        var second = new GameObject("Player2").AddComponent<PlayerController>();
        engine.Frame(0.02f);
        Assert.True(second.IsDestroyed);
        Assert.Same(first.Bridge, PlayerController.Instance);
        Assert.Same(first.Truck, PlayerController.Instance!.MOffroadCarController);
    }
}
