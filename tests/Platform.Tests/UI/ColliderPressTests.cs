/*
 * Checks how a pointer press that no widget takes is turned into a ray into the scene, and how the
 * object hit receives OnMouseDown and later OnMouseUp. Pickable records those callbacks in order.
 * Two tests use a scene whose ray cast is replaced by one that records its ray and reports a hit
 * on the car, which separates the routing of presses from physics. The remaining test leaves the
 * default in place and uses real colliders.
 */
using System.Numerics;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class ColliderPressTests
{
    private sealed class Pickable : Behaviour
    {
        public readonly List<string> Calls = [];
        protected internal override void OnMouseDown() => Calls.Add("down");
        protected internal override void OnMouseUp() => Calls.Add("up");
    }

    private static (UiFixture Ui, Pickable Car, List<(Vec3 Origin, Vec3 Dir)> Rays) Scene()
    {
        var ui = new UiFixture();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vec3(0f, 1f, -10f);
        Pickable car = new GameObject("Car").AddComponent<Pickable>();
        var rays = new List<(Vec3, Vec3)>();
        ui.Ui.WorldPresses.Raycast = (o, d, max) =>
        {
            rays.Add((o, d));
            return car.GameObject;
        };
        return (ui, car, rays);
    }

    [Fact]
    public void APressOffTheWidgetsCastsThroughThePointerAndReleaseReachesThePressedObject()
    {
        (UiFixture ui, Pickable car, var rays) = Scene();
        using (ui)
        {
            ui.Frame(new Vector2(960f, 540f), true);
            // The pointer moves while still held. That must neither cast a second ray nor repeat
            // the down call.
            ui.Frame(new Vector2(100f, 100f), true);
            Assert.Equal(["down"], car.Calls);
            (Vec3 origin, Vec3 dir) = Assert.Single(rays);
            Assert.Equal(new Vec3(0f, 1f, -10f), origin);
            Assert.True(Vec3.Distance(Vec3.UnitZ, dir) < 1e-5f);
            // The up call goes to the object that was pressed, even though the pointer has since
            // moved elsewhere.
            ui.Frame(held: false);
            Assert.Equal(["down", "up"], car.Calls);
        }
    }

    [Fact]
    public void ByDefaultThePhysicsRayPicksTheNearestCollider()
    {
        using var ui = new UiFixture();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        Pickable near = new GameObject("Near").AddComponent<Pickable>();
        near.GameObject.AddComponent<BoxCollider>();
        Pickable far = new GameObject("Far").AddComponent<Pickable>();
        far.GameObject.AddComponent<BoxCollider>();
        far.Transform.Position = new Vec3(0f, 0f, 5f);
        ui.Frame();
        ui.Frame();
        // Asks physics directly first, so a failure here points to the colliders and not to the
        // press handling. Near stands at z = 0 and Far at z = 5 on the same line, seen from z =
        // -10.
        Assert.True(Physics.Physics.Raycast(new Vec3(0f, 0f, -10f), Vec3.UnitZ, out RaycastHit hit, 100f));
        Assert.Same(near.GameObject, hit.Collider!.GameObject);

        ui.Click(new Vector2(960f, 540f));
        ui.Click(new Vector2(10f, 10f)); // misses both
        Assert.Equal(["down", "up"], near.Calls);
        Assert.Empty(far.Calls);
    }

    [Fact]
    public void PressesOnWidgetsOrTheGuiNeverReachTheWorld()
    {
        (UiFixture ui, Pickable car, var rays) = Scene();
        using (ui)
        {
            ui.Element("button", size: new Vector2(200f, 200f)).GameObject.AddComponent<Image>();
            ui.Click(new Vector2(960f, 540f));
            // The second click lies outside the 200-wide button, so this flag alone has to keep it
            // from the world.
            ui.Ui.PointerOverGui = true;
            ui.Click(new Vector2(100f, 100f));
            Assert.Empty(rays);
            Assert.Empty(car.Calls);
        }
    }
}
