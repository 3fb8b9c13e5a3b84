/*
 * Drives the finish trigger of a level built in code and checks its effect on the truck's drive,
 * the garage door and the win panel. Each test creates the engine first, builds a LevelRig in it
 * and runs one very short frame before any contact. Contacts are made by calling the trigger
 * handler through Touch, so no truck has to be driven there. Time then moves only by RunFor, which
 * lets the checks fall just before and after a delay.
 */
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Level;

public sealed class FinishControllerTests
{
    /// <summary>
    /// The handler is named by a string, so the compiler will not notice if it is renamed.
    /// </summary>
    private static void Touch(LevelRig rig, Collider who) => GameTestKit.Callback(rig.Finish, "OnTriggerEnter", who);

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 2f)]
    public void Truck_contact_cuts_the_drive_and_completes_after_the_delay(bool garage, float delay)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build(garage);
        engine.Frame(0.001f);
        // A drive value other than zero, so that the zero below can only come from the contact.
        rig.Truck.Truck.moveSpeed = 1f;

        Touch(rig, rig.TruckCollider);
        Assert.Equal(0f, rig.Truck.Truck.moveSpeed);

        // one frame of slack: a tween of 1 s made of 0.02 s float steps may finish a frame late
        engine.RunFor(delay - 0.04f);
        Assert.False(rig.WinPanel.ActiveSelf);
        // With a delay of 1 s the panel is checked at 0.96 s and 1.02 s after the contact.
        engine.RunFor(0.06f);
        Assert.True(rig.WinPanel.ActiveSelf);
    }

    [Fact]
    public void Garage_door_reaches_full_height_after_the_first_second()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build(garage: true);
        engine.Frame(0.001f);
        Touch(rig, rig.TruckCollider);
        engine.RunFor(0.5f);
        // The rig's door starts at a height of 0.2 and ends at 3, so this range proves it is on
        // its way without fixing the easing.
        Assert.InRange(rig.Door.LocalScale.Y, 0.3f, 2.9f);
        engine.RunFor(0.5f);
        Assert.Equal(new Vec3(1f, 3f, 1f), rig.Door.LocalScale, (a, b) => Vec3.Distance(a, b) < 1e-4f);
        Assert.False(rig.WinPanel.ActiveSelf);
    }

    [Fact]
    public void Every_truck_contact_completes_the_level_again()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        engine.Frame(0.001f);
        Touch(rig, rig.TruckCollider);
        engine.RunFor(0.5f);
        Touch(rig, rig.TruckCollider);
        engine.RunFor(0.5f);
        Assert.True(rig.WinPanel.ActiveSelf);
        // Contacts at 0 s and 0.5 s complete at about 1 s and 1.5 s; with the panel closed in
        // between, only the second completion can reopen it.
        rig.WinPanel.SetActive(false);
        engine.RunFor(0.5f);
        Assert.True(rig.WinPanel.ActiveSelf);
    }

    [Fact]
    public void Other_layers_and_contacts_without_a_truck_change_nothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        engine.Frame(0.001f);
        rig.Truck.Truck.moveSpeed = 1f;
        var barrel = new GameObject("Barrel") { Layer = 0 }.AddComponent<BoxCollider>();
        Touch(rig, barrel);
        Assert.Equal(1f, rig.Truck.Truck.moveSpeed);

        // a layer-9 object while the bridge holds no truck
        rig.Truck.Bridge.MOffroadCarController = null;
        Touch(rig, rig.TruckCollider);
        // Longer than the 1 s delay of a plain finish, so a completion wrongly started by either
        // contact would show.
        engine.RunFor(1.5f);
        Assert.False(rig.WinPanel.ActiveSelf);
    }
}
