/*
 * Loads the mechanism templates from the shipped assets and plays them, so wrong numbers or wiring
 * in the template files fail here. Harness opens the assets, Clone instantiates a template inside
 * the harness, and the tests then step time and read positions, cameras and labels. The simpler
 * tests use a plain box or the kinematic truck of MechanismRig, moved by hand. The later ones
 * drive the real pickup from Pickup over the same templates, setting moveSpeed and waiting for the
 * truck or the mechanism to reach a place.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

/// <summary>The authored mechanism templates, loaded from the assets folder and played.</summary>
public sealed class MechanismTemplateTests
{
    private const string Folder = "templates/mechanisms/";

    internal static string AssetsRoot() => Acceptance.ShippedAssets.Root;

    private static TestHarness Harness() => new(AssetsRoot(), typeof(Lift).Assembly);

    private static GameObject Clone(TestHarness h, string file, Vec3 position)
    {
        Template t = h.Assets!.Load<Template>(Folder + file);
        return h.Build(() => EngineObject.Instantiate(t, position, Quat.Identity));
    }

    /// <summary>
    /// A dynamic box standing in for the truck. Layer 9 is set before the collider is added, and
    /// its half height of 0.3 explains the heights expected below.
    /// </summary>
    private static Rigidbody TruckBox(Vec3 at)
    {
        var go = new GameObject("Truck box") { Layer = 9 };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vec3(1.2f, 0.6f, 2f);
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.Mass = 300f;
        return body;
    }

    [Theory]
    [InlineData("Ramp.template.json")]
    [InlineData("RampCamera.template.json")]
    [InlineData("Lift.template.json")]
    [InlineData("ShakingPlatform.template.json")]
    [InlineData("HeightRuler.template.json")]
    public void Template_loads_and_clones(string file)
    {
        using TestHarness h = Harness();
        GameObject go = Clone(h, file, Vec3.Zero);
        // A clone must carry the bare template name, for example "Ramp" from Ramp.template.json.
        Assert.Equal(file.Replace(".template.json", ""), go.Name);
        // Errors and warnings can also come from running behaviours, so a few steps are played
        // before the logs are checked.
        h.Step(10);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
        Assert.Empty(h.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Truck_before_the_ramp_switches_to_the_ramp_camera_rig()
    {
        using TestHarness h = Harness();
        MechanismRig rig = h.Build(() => MechanismRig.Build(new Vec3(0f, 0.6f, -20f)));
        VirtualCamera rampCamera = Clone(h, "RampCamera.template.json", Vec3.Zero).GetComponent<VirtualCamera>()!;
        // Replaces the rig's own ramp camera, so that the camera from the template is the one
        // switched on.
        AuthoredFields.Set(rig.Cameras, "m_rampCarCamera", rampCamera);
        Clone(h, "Ramp.template.json", new Vec3(0f, 0f, 10f));
        h.Step(3);
        // With the truck 30 m before the ramp the follow camera must be active; otherwise the
        // switch below would prove nothing.
        Assert.Same(rig.FollowCamera, rig.Brain.ActiveVirtualCamera);

        // The ramp stands at Z 10, so this puts the truck 2.5 m before it.
        rig.TruckTransform.Position = new Vec3(0f, 0.6f, 7.5f);
        h.Step(3);

        Assert.True(rampCamera.GameObject.ActiveSelf);
        Assert.Same(rig.TruckTransform, rampCamera.LookAt);
        Assert.Same(rampCamera, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Ramp_surface_rises_along_forward()
    {
        using TestHarness h = Harness();
        Clone(h, "Ramp.template.json", new Vec3(0f, 0f, 10f));
        h.Step();

        // The slope rises 0.3 per metre from the ramp's origin at Z 10: 1.5 m in gives 0.45 and
        // 4.5 m in gives 1.35.
        foreach (var (z, height) in new[] { (11.5f, 0.45f), (14.5f, 1.35f) })
        {
            // Cast downwards from height 5 with a reach of 10, so a missing surface is a miss and
            // not a wrong height.
            Assert.True(Physics.Raycast(new Vec3(0.5f, 5f, z), -VecUtil.Up, out RaycastHit hit, 10f));
            Assert.Equal(height, hit.Point.Y, 0.05f);
        }
    }

    [Fact]
    public void Lift_takes_up_what_drives_onto_it_and_comes_back_down_when_it_leaves()
    {
        using TestHarness h = Harness();
        GameObject liftObject = Clone(h, "Lift.template.json", Vec3.Zero);
        Rigidbody truck = TruckBox(new Vec3(0f, 0.6f, 2f));

        h.StepSeconds(2.5f);
        Assert.Equal(4f, liftObject.Transform.Position.Y, 3);
        // The deck's top is 0.15 above the lift's origin and the box's centre 0.3 above that, so
        // about 4.45 is expected.
        Assert.InRange(truck.Transform.Position.Y, 4.4f, 4.5f);

        // carried off sideways onto the upper level: the lift returns empty
        truck.Transform.Position = new Vec3(10f, 5f, 0f);
        // Nothing stands under the new place, so without gravity and speed the box stays there,
        // clear of the lift.
        truck.UseGravity = false;
        truck.Velocity = Vec3.Zero;
        h.StepSeconds(2.5f);
        Assert.Equal(0f, liftObject.Transform.Position.Y, 3);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Shaking_platform_strokes_while_the_truck_is_on_it_and_settles_when_it_leaves()
    {
        using TestHarness h = Harness();
        GameObject platform = Clone(h, "ShakingPlatform.template.json", Vec3.Zero);
        Rigidbody truck = TruckBox(new Vec3(0f, 0.55f, 0f));

        // The starting values lie at opposite ends of the stroke or beyond, so the first step
        // already replaces whichever is wrong.
        float top = 0f, bottom = 1f;
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            top = MathF.Max(top, platform.Transform.Position.Y);
            bottom = MathF.Min(bottom, platform.Transform.Position.Y);
        }
        Assert.Equal(0.25f, top, 0.01f);
        Assert.Equal(0f, bottom, 0.01f);
        Assert.InRange(truck.Transform.Position.Y - platform.Transform.Position.Y, 0.3f, 0.6f);

        truck.Transform.Position = new Vec3(20f, 0.5f, 0f);
        truck.UseGravity = false;
        truck.Velocity = Vec3.Zero;
        h.StepSeconds(0.5f);
        // Compared without tolerance: the platform must return exactly to its starting point, not
        // just near it.
        Assert.Equal(Vec3.Zero, platform.Transform.Position);
    }

    [Fact]
    public void Height_ruler_shows_the_best_height_and_raises_its_marker()
    {
        using TestHarness h = Harness();
        MechanismRig rig = h.Build(() => MechanismRig.Build(new Vec3(0f, 1f, -20f)));
        GameObject ruler = Clone(h, "HeightRuler.template.json", Vec3.Zero);
        Text label = ruler.GetComponentInChildren<Text>()!;
        Transform marker = ruler.Transform.Find("Marker")!;
        h.Step(2);
        Assert.Equal("0m", label.Value);

        // The truck has to be at the ruler first; the heights in the loop are then taken 30 m
        // further on.
        rig.TruckTransform.Position = new Vec3(0f, 1f, 0f);
        h.Step(2);
        // The best height is in the middle, so the last and lower one must not bring the reading
        // down.
        foreach (float y in new[] { 3f, 6.8f, 5f })
        {
            rig.TruckTransform.Position = new Vec3(0f, y, 30f);
            h.Step();
        }

        // The label cuts off the fraction, so 6.8 reads 6m and not 7m, while the marker goes to
        // the full 6.8.
        Assert.Equal("6m", label.Value);
        Assert.Equal(6.8f, marker.Position.Y, 4);
        Assert.Equal(4f, marker.Position.X);
    }

    /// <summary>The bridge and speedometer singletons, a flat ground, and the pickup at rest at the given point.</summary>
    private static (GameObject Truck, Trailhaul.Game.Vehicle.OffroadCarController Controller) Pickup(TestHarness h, Vec3 at)
    {
        // These objects are built in a call of their own, so they exist before the truck is
        // instantiated.
        h.Build(() =>
        {
            new GameObject("Player").AddComponent<Trailhaul.Game.Vehicle.PlayerController>();
            new GameObject("Needle").AddComponent<Trailhaul.Game.Vehicle.UISpeedometrController>();
            var ground = new GameObject("Ground");
            // The box is 1 thick, so its top lies at Y 0. It reaches 60 m each way along Z, which
            // covers the start at -30 and the end of the jump at 25.
            ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vec3(40f, 1f, 120f);
            return ground;
        });
        Template truckTemplate = h.Assets!.Load<Template>("templates/vehicles/PickupTruck.template.json");
        GameObject truck = h.Build(() => EngineObject.Instantiate(truckTemplate, at, Quat.Identity));
        return (truck, truck.GetComponent<Trailhaul.Game.Vehicle.OffroadCarController>()!);
    }

    [Fact]
    public void The_pickup_jumps_the_ramp_in_the_ramp_camera_and_the_ruler_shows_its_best_height()
    {
        using TestHarness h = Harness();
        var (truck, controller) = Pickup(h, new Vec3(0f, 0.8f, -30f));
        var cameras = h.Build(() => new GameObject("Cameras").AddComponent<Trailhaul.Game.Vehicle.CinemashineController>());
        VirtualCamera rampCamera = Clone(h, "RampCamera.template.json", Vec3.Zero).GetComponent<VirtualCamera>()!;
        AuthoredFields.Set(cameras, "m_rampCarCamera", rampCamera);
        Clone(h, "Ramp.template.json", Vec3.Zero);
        // At a rise of 0.3 per metre the 1.8 m lip is 6 m along the ramp, which is where the ruler
        // stands.
        GameObject ruler = Clone(h, "HeightRuler.template.json", new Vec3(0f, 0f, 6f));
        Text label = ruler.GetComponentInChildren<Text>()!;
        // The truck starts above the ground and gets a second to settle on its wheels.
        h.StepSeconds(1f);

        controller.moveSpeed = 1f;
        float top = 0f;
        bool cameraOnBeforeTheRamp = false;
        // The step limit ends the loop if the truck gets stuck, and the assertions after it then
        // fail instead of the test hanging.
        for (int i = 0; i < 60 * 12 && truck.Transform.Position.Z < 25f; i++)
        {
            h.Step();
            // The ramp begins at Z 0, so the camera must have come on while the truck was still
            // approaching.
            if (rampCamera.GameObject.ActiveSelf && truck.Transform.Position.Z < 0f) cameraOnBeforeTheRamp = true;
            top = MathF.Max(top, truck.Transform.Position.Y);
        }

        Assert.True(cameraOnBeforeTheRamp);
        Assert.Same(truck.Transform, rampCamera.Follow);
        // at about 8 m/s off the 1.8 m lip the truck flies some 6 m
        Assert.True(top > 1.8f, $"highest point {top}");
        // The label is compared with the height measured here, cut to whole metres in the same
        // way: a top of 2.7 would read 2m.
        Assert.Equal(((int)top).ToString(System.Globalization.CultureInfo.InvariantCulture) + "m", label.Value);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_pickup_drives_onto_the_lift_and_rides_it_up()
    {
        using TestHarness h = Harness();
        var (truck, controller) = Pickup(h, new Vec3(0f, 0.8f, -9f));
        // the deck sits flush with the ground, as a level sets it in a pit
        GameObject lift = Clone(h, "Lift.template.json", new Vec3(0f, -0.15f, 0f));
        h.StepSeconds(1f);

        // the sensor sits at the far end of the deck: the lift starts once the whole truck is on it
        controller.moveSpeed = 0.4f;
        // The lift rests at -0.15, so passing -0.1 means it has started to rise.
        Assert.True(h.StepUntil(() => lift.Transform.Position.Y > -0.1f, 10f), $"truck at {truck.Transform.Position}");
        controller.moveSpeed = 0f;
        // The drive is cut and Space pressed as soon as the lift starts; the Z checks show that
        // the truck then keeps its place on the deck.
        h.Input.Press(Platform.Input.Key.Space);
        Assert.InRange(truck.Transform.Position.Z, -1.5f, 0.5f);

        // The top is at -0.15 + 4 = 3.85, so this waits for the last few centimetres, and the
        // second after it lets the truck come to rest.
        Assert.True(h.StepUntil(() => lift.Transform.Position.Y > 3.8f, 5f), $"lift at {lift.Transform.Position}");
        h.StepSeconds(1f);
        Assert.InRange(truck.Transform.Position.Y - lift.Transform.Position.Y, 0.3f, 1.5f);
        // all four wheels (1.3 m before and behind the middle) still on the 7.5 m deck
        Assert.InRange(truck.Transform.Position.Z, -2.3f, 2.3f);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_pickup_parked_on_the_shaking_platform_is_shaken_but_stays_on_its_wheels()
    {
        using TestHarness h = Harness();
        var (truck, controller) = Pickup(h, new Vec3(0f, 0.8f, -10f));
        // the deck sits flush with the ground at the bottom of its stroke
        GameObject platform = Clone(h, "ShakingPlatform.template.json", new Vec3(0f, -0.2f, 0f));
        h.StepSeconds(1f);

        controller.moveSpeed = 0.4f;
        // The truck is stopped near the middle of the platform. Reaching it at all is asserted,
        // with the truck's position in the message.
        Assert.True(h.StepUntil(() => truck.Transform.Position.Z > -0.5f, 10f), $"truck at {truck.Transform.Position}");
        controller.moveSpeed = 0f;
        h.Input.Press(Platform.Input.Key.Space);

        float top = -1f, bottom = 1f;
        for (int i = 0; i < 60 * 3; i++)
        {
            h.Step();
            float y = platform.Transform.Position.Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
            // 0.95 is the cosine of about 18 degrees, the largest tilt allowed at any step.
            Assert.True(truck.Transform.Up.Y > 0.95f, $"truck tipped: up {truck.Transform.Up}");
        }
        // The stroke is 0.25 as in the box test, but starts from -0.2, so it ends at 0.05.
        Assert.Equal(0.05f, top, 0.01f);
        Assert.Equal(-0.2f, bottom, 0.01f);
        Assert.InRange(truck.Transform.Position.Z, -2.5f, 2.5f);
        Assert.InRange(truck.Transform.Position.Y - platform.Transform.Position.Y, 0.1f, 0.8f);
    }
}
