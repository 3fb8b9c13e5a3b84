using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Vehicle;

public sealed class CinemashineControllerTests
{
    [Fact]
    public void Rigs_bind_to_the_truck_once_in_the_first_physics_step_after_it_registers()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var rigs = new List<VirtualCamera>
        {
            new GameObject("Follow").AddComponent<VirtualCamera>(),
            new GameObject("Wide").AddComponent<VirtualCamera>(),
        };
        GameTestKit.AddConfigured<CinemashineController>(new GameObject("Cameras"),
            c => AuthoredFields.Set(c, "m_cinemashineVirtualCameras", rigs));
        var bridge = new GameObject("Player").AddComponent<PlayerController>();

        // no truck yet: physics steps leave the rigs alone
        engine.RunFor(0.1f);
        Assert.All(rigs, r => Assert.Null(r.Follow));

        TruckRig rig = TruckRig.Build();
        // the truck registers in its start step; a frame too short for a physics step binds nothing
        engine.Frame(0.001f);
        Assert.Same(rig.Truck, bridge.MOffroadCarController);
        Assert.All(rigs, r => Assert.Null(r.Follow));
        engine.Frame(0.02f);
        Assert.All(rigs, r =>
        {
            Assert.Same(rig.Truck.Transform, r.Follow);
            Assert.Same(rig.Truck.Transform, r.LookAt);
        });

        // a truck that starts later is not picked up
        var second = new GameObject("Second").AddComponent<OffroadCarController>();
        bridge.MOffroadCarController = second;
        engine.RunFor(0.1f);
        Assert.All(rigs, r => Assert.Same(rig.Truck.Transform, r.Follow));
    }
}
