/*
 * Checks what pressing a display vehicle does in the car-choice level: the choice view is switched
 * off and the matching vehicle appears under the spawn point. Two tests run the real level
 * template, one clicking through the camera at screen coordinates and one raising the mouse-down
 * callback directly through Press. The last builds a bare engine with just a camera controller and
 * one display, so that it can leave the matching vehicle out of the list.
 */
using System.Numerics;
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Choice;

public sealed class ChoseStartCarControllerTests
{
    private const string Level = "templates/levels/CarChoice.template.json";

    /// <summary>
    /// Displays is shared static state, so entries that no longer convert to true are skipped;
    /// Single then throws unless exactly one display of the type is left.
    /// </summary>
    private static ChoseStartCarController Display(ChoseStartCarController.CarType type)
        => ChoseStartCarController.Displays.Single(d => d && d.MCarType == type);

    // a touch on the display's centre through the real camera, as a player gives it
    private static void Touch(TestHarness h, ChoseStartCarController display)
    {
        Vector2 size = h.Engine.GetOrAddSystem<UiSystem>().ScreenSize;
        Assert.True(DrivingBot.ScreenPoint(Camera.Main!, display.Transform.Position + new Vec3(0f, 0.9f, 0f), size, out Vector2 screen));
        h.Input.Click(screen);
        h.Step(2);
    }

    [Theory]
    [InlineData(ChoseStartCarController.CarType.truck, "PickupTruck")]
    [InlineData(ChoseStartCarController.CarType.sport, "CarChoiceSport")]
    [InlineData(ChoseStartCarController.CarType.offroad, "CarChoiceOffroad")]
    public void Touching_a_display_leaves_the_choice_view_and_spawns_its_vehicle_at_the_spawn_point(ChoseStartCarController.CarType type, string vehicle)
    {
        using TestHarness h = LevelSceneKit.Start(Level);
        h.StepSeconds(1.5f);
        VirtualCamera choice = CinemashineController.Instance!.MChoseCarCamera!;
        Assert.True(choice.GameObject.ActiveSelf);
        // No truck may exist until a display is touched; this makes sure the one found later came
        // from the touch.
        Assert.Null(LevelSceneKit.Truck());
        // nothing drives before the choice, even with the forward key held
        h.Input.Press(Platform.Input.Key.UpArrow);
        h.StepSeconds(0.5f);
        Assert.Null(LevelSceneKit.Truck());

        Touch(h, Display(type));

        Assert.False(choice.GameObject.ActiveSelf);
        OffroadCarController truck = LevelSceneKit.Truck()!;
        Assert.NotNull(truck);
        Assert.Equal(vehicle, truck.GameObject.Name);
        Assert.Equal("SpawnCarPosition", truck.Transform.Parent!.GameObject.Name);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Each_press_spawns_another_vehicle_and_the_bridge_holds_the_last_started()
    {
        using TestHarness h = LevelSceneKit.Start(Level);
        h.StepSeconds(1.5f);
        Press(Display(ChoseStartCarController.CarType.sport));
        h.Step(2);
        OffroadCarController firstTruck = LevelSceneKit.Truck()!;
        Press(Display(ChoseStartCarController.CarType.offroad));
        h.Step(2);

        Transform spawn = firstTruck.Transform.Parent!;
        // Both vehicles stay under the spawn point, since a second choice adds to the first and
        // does not replace it; only the bridge moves on, from the sport car to the offroader.
        Assert.Equal(2, spawn.Children.Count(c => c.GameObject.GetComponent<OffroadCarController>() is not null));
        OffroadCarController held = LevelSceneKit.Truck()!;
        Assert.NotSame(firstTruck, held);
        Assert.Equal("CarChoiceOffroad", held.GameObject.Name);
    }

    private static void Press(ChoseStartCarController display)
        => EngineCallbacks.MouseDown(display);

    [Fact]
    public void A_display_without_its_vehicle_only_leaves_the_view_and_logs()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        var cameras = new GameObject("Cameras");
        var rigGo = new GameObject("ChoseCarCamera");
        VirtualCamera rig = rigGo.AddComponent<VirtualCamera>();
        GameTestKit.AddConfigured<CinemashineController>(cameras, c => AuthoredFields.Set(c, "m_choseCarCamera", rig));
        var spawn = new GameObject("Spawn");
        ChoseStartCarController display = GameTestKit.AddConfigured<ChoseStartCarController>(new GameObject("OffroadDisplay"), d =>
        {
            AuthoredFields.Set(d, "m_carType", ChoseStartCarController.CarType.offroad);
            // The list holds a vehicle named Truck while the display is of type offroad, so the
            // display finds nothing of its own to spawn.
            AuthoredFields.Set(d, "m_cars", new List<Template> { new CodeTemplate("Truck", _ => new GameObject("Truck")) });
            AuthoredFields.Set(d, "m_spawnCarPosition", spawn.Transform);
        });
        engine.Frame(0.02f);

        Press(display);

        // The view closes even though nothing can be spawned: the rig is inactive, the spawn point
        // stays empty and the logged error names the missing type.
        Assert.False(rigGo.ActiveSelf);
        Assert.Empty(spawn.Transform.Children);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("offroad", StringComparison.Ordinal));
    }
}
