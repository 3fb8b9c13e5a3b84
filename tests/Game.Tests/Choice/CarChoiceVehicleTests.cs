/*
 * Picks each of the three vehicles in the car-choice level, lets the driving bot take it to the
 * finish and compares the results. PickAndDrive uses a fresh harness per vehicle and returns a Run
 * that mixes values read from the built truck, such as mass and wheel count, with values measured
 * on the way, namely top speed and finish time. The test makes three such runs at one frame length
 * before comparing them, so the ordering has to hold at each frame length separately.
 */
using System.Numerics;
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;
using static Trailhaul.Game.Vehicle.ChoseStartCarController;

namespace Trailhaul.Game.Tests.Choice;

/// <summary>The car-choice level offers three different vehicles, and each one picked gets the bot to the finish.</summary>
public sealed class CarChoiceVehicleTests
{
    private const string Level = "templates/levels/CarChoice.template.json";

    private sealed record Run(float Mass, int Wheels, float MaxSpeed, float WheelRadius, Rgba Paint, float TopSpeed, float? Finish);

    private static Run PickAndDrive(CarType type, float frame)
    {
        using TestHarness h = LevelSceneKit.Start(Level);
        h.StepSeconds(1.5f);
        ChoseStartCarController display = Displays.Single(d => d && d.MCarType == type);
        Vector2 size = h.Engine.GetOrAddSystem<UiSystem>().ScreenSize;
        // The click goes through the camera, so the display's world position, raised by 0.9, is
        // projected to screen coordinates first; a point that cannot be projected fails here
        // rather than as a missing truck later.
        Assert.True(DrivingBot.ScreenPoint(Camera.Main!, display.Transform.Position + new Vec3(0f, 0.9f, 0f), size, out Vector2 screen));
        h.Input.Click(screen);
        h.Step(2, frame);
        OffroadCarController truck = LevelSceneKit.Truck()!;
        var body = truck.GetComponent<Rigidbody>()!;

        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        float top = 0f;
        float? finish = null;
        // The loop goes on while finish is null, so a run ends at the win panel or after about 60
        // s of game time, and a vehicle that does not arrive returns a null time instead of
        // throwing.
        for (int i = 0; i < (int)(60f / frame) && finish is null; i++)
        {
            bot.BeforeFrame(h.Engine, frame);
            h.Step(1, frame);
            top = MathF.Max(top, body.Velocity.Length());
            if (LevelSceneKit.WinPanelOpen()) finish = Time.TimeSinceLevelLoad;
        }
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
        // The truck must be the same instance before and after the drive, so that the speeds
        // sampled from body belong to the vehicle that ended the run.
        Assert.Same(truck, LevelSceneKit.Truck());
        return new Run(body.Mass, truck.Wheels.Length, truck.MaxSpeed, truck.Wheels[0].wheelCollider!.Radius,
            truck.Transform.Find("Chassis")!.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.Color, top, finish);
    }

    [Theory]
    [InlineData(LevelSceneKit.Frame)]
    [InlineData(1f / 24f)]
    public void Three_vehicles_that_differ_in_build_and_handling_each_reach_the_finish(float frame)
    {
        Run pickup = PickAndDrive(CarType.truck, frame), sport = PickAndDrive(CarType.sport, frame), offroad = PickAndDrive(CarType.offroad, frame);
        Run[] all = [pickup, sport, offroad];
        foreach ((Run run, string name) in all.Zip(["pickup", "sport", "offroad"]))
            Assert.True(run.Finish is not null, $"the bot did not finish in the {name}: {run}");

        Assert.Equal(3, all.Select(r => r.Mass).Distinct().Count());
        Assert.Equal(3, all.Select(r => r.MaxSpeed).Distinct().Count());
        Assert.Equal(3, all.Select(r => r.Paint).Distinct().Count());
        // the low fast car is the lightest on the smallest wheels and the quickest; the offroader runs on six big ones
        Assert.True(sport.Mass < pickup.Mass && pickup.Mass < offroad.Mass, $"{sport.Mass} {pickup.Mass} {offroad.Mass}");
        Assert.True(sport.WheelRadius < pickup.WheelRadius && pickup.WheelRadius < offroad.WheelRadius);
        Assert.Equal([4, 4, 6], all.Select(r => r.Wheels));
        Assert.True(sport.TopSpeed > pickup.TopSpeed + 1f && pickup.TopSpeed > offroad.TopSpeed, $"top speeds {sport.TopSpeed} {pickup.TopSpeed} {offroad.TopSpeed}");
        Assert.True(sport.Finish < pickup.Finish && pickup.Finish < offroad.Finish, $"finish times {sport.Finish} {pickup.Finish} {offroad.Finish}; top {sport.TopSpeed} {pickup.TopSpeed} {offroad.TopSpeed}");
    }
}
