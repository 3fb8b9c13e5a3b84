/*
 * Checks that TruckTriggerEvents turns the trigger callbacks of a truck's separate colliders into
 * one enter and one exit event. Build attaches listeners that append to a list, so a test can
 * compare both the number and the order of events. One test moves a compound body through the
 * volume with physics running, while the others call the callbacks by hand for colliders that must
 * cause no event.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

public sealed class TruckTriggerEventsTests
{
    private static (TruckTriggerEvents Events, List<string> Calls) Build()
    {
        var go = new GameObject("Sensor");
        MechanismRig.Volume(go, new Vec3(4f, 2f, 4f));
        TruckTriggerEvents events = go.AddComponent<TruckTriggerEvents>();
        var calls = new List<string>();
        events.OnTruckEnter.AddListener(() => calls.Add("enter"));
        events.OnTruckExit.AddListener(() => calls.Add("exit"));
        return (events, calls);
    }

    [Fact]
    public void A_truck_with_several_colliders_enters_and_leaves_once()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (_, calls) = Build();
        var truck = new GameObject("Truck") { Layer = 9 };
        truck.Transform.Position = new Vec3(-20f, 0f, 0f);
        truck.AddComponent<Rigidbody>().IsKinematic = true;
        // The two boxes span -1.1 to -0.1 and 0.1 to 1.1 on x, so they stay separate colliders of
        // one body, and both fit inside the 4 unit wide volume.
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var part = new GameObject("Part") { Layer = 9 };
            part.Transform.SetParent(truck.Transform, false);
            part.Transform.LocalPosition = new Vec3(x, 0f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vec3(1f, 1f, 1f);
        }
        engine.RunFor(0.1f);

        truck.Transform.Position = Vec3.Zero;
        // Both parts are inside by now, so an event per collider would have put two entries in the
        // list.
        engine.RunFor(0.2f);
        Assert.Equal(["enter"], calls);
        truck.Transform.Position = new Vec3(20f, 0f, 0f);
        engine.RunFor(0.2f);
        // The whole list is compared, so an early exit, sent while one part was still inside, or a
        // second exit would fail here.
        Assert.Equal(["enter", "exit"], calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10)]
    public void Other_layers_run_nothing(int layer)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (events, calls) = Build();
        Collider visitor = MechanismRig.Visitor(layer, Vec3.Zero);
        engine.RunFor(0.1f);
        GameTestKit.Callback(events, "OnTriggerEnter", visitor);
        // The exit is sent as well, since a filter on entry alone would still let a foreign
        // collider raise the exit event.
        GameTestKit.Callback(events, "OnTriggerExit", visitor);

        Assert.Empty(calls);
    }

    [Fact]
    public void An_exit_without_an_entry_runs_nothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (events, calls) = Build();
        // This is the first callback the sensor gets, so its record of colliders inside is still
        // empty when the exit arrives.
        GameTestKit.Callback(events, "OnTriggerExit", MechanismRig.Visitor(9, new Vec3(30f, 0f, 0f)));

        Assert.Empty(calls);
    }
}
