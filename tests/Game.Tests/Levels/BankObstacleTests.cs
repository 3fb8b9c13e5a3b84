using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>Bank's barrels and breakable crates, met by the bot's truck on its way to the finish.</summary>
public sealed class BankObstacleTests
{
    private const int Bank = 2;

    private static TestHarness Play(out DrivingBot bot)
    {
        var h = new TestHarness(BotLevelTests.AssetsRoot(), typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", Bank);
        h.LoadScene("Main");
        bot = new DrivingBot();
        bot.Begin(h.Engine);
        return h;
    }

    private static T[] All<T>() where T : Component
        => [.. Engine.Current.Scenes.Active.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>())];

    private static bool Finished()
    {
        UIManager? hud = UIManager.Instance;
        return hud && hud!.MCompletePanel is { } p && p.ActiveInHierarchy;
    }

    private static OffroadCarController? Truck()
    {
        PlayerController? bridge = PlayerController.Instance;
        return bridge ? bridge!.MOffroadCarController : null;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    public void Kicked_barrels_stay_near_where_they_stood(float frame)
    {
        using TestHarness h = Play(out DrivingBot bot);
        BarrelController[] barrels = All<BarrelController>();
        Assert.Equal(3, barrels.Length);
        Rigidbody[] bodies = [.. barrels.Select(b => b.GetComponent<Rigidbody>()!)];
        Assert.All(bodies, b => Assert.Equal(20f, b.Mass));
        Vec3[] stood = [.. bodies.Select(b => b.Position)];
        var farthest = new float[bodies.Length];
        var highest = new float[bodies.Length];
        float fastestSpin = 0f;
        bool done = h.StepUntil(() =>
        {
            bot.BeforeFrame(h.Engine, frame);
            for (int i = 0; i < bodies.Length; i++)
            {
                farthest[i] = MathF.Max(farthest[i], Vec3.Distance(bodies[i].Position, stood[i]));
                highest[i] = MathF.Max(highest[i], bodies[i].Position.Y);
                fastestSpin = MathF.Max(fastestSpin, bodies[i].AngularVelocity.Length());
            }
            return Finished();
        }, 60f, frame);

        Assert.True(done, "the bot did not finish Bank");
        // the truck did hit them, and none flew off
        Assert.Contains(farthest, d => d > 1f);
        Assert.All(farthest, d => Assert.True(d < 30f, $"barrels moved {string.Join(", ", farthest)} m"));
        Assert.All(highest, y => Assert.True(y < 10f, $"barrels rose to {string.Join(", ", highest)} m"));
        Assert.InRange(fastestSpin, 1f, Rigidbody.DefaultMaxAngularVelocity + 0.01f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    public void The_truck_breaks_through_the_crates_on_its_way_without_losing_its_speed(float frame)
    {
        using TestHarness h = Play(out DrivingBot bot);
        BreakObject[] crates = All<BreakObject>();
        Assert.Equal(5, crates.Length);
        float crateLine = crates.Min(c => c.Transform.Position.Z);
        FinishController finish = All<FinishController>().Single();
        Assert.True(crateLine < finish.Transform.Position.Z - 10f, "the crates stand on the way to the finish");

        float speedBefore = 0f, slowest = float.MaxValue, lowestUp = 1f;
        bool done = h.StepUntil(() =>
        {
            bot.BeforeFrame(h.Engine, frame);
            OffroadCarController? truck = Truck();
            if (truck)
            {
                float z = truck!.Transform.Position.Z, speed = truck.GetComponent<Rigidbody>()!.Velocity.Length();
                // the nose is 2.6 m ahead of the body's origin
                if (z + 2.6f > crateLine - 2f && z + 2.6f < crateLine) speedBefore = speed;
                if (z + 2.6f > crateLine && z < crateLine + 8f)
                {
                    slowest = MathF.Min(slowest, speed);
                    lowestUp = MathF.Min(lowestUp, truck.Transform.Up.Y);
                }
            }
            return Finished();
        }, 60f, frame);

        Assert.True(done, "the bot did not finish Bank");
        Assert.True(speedBefore > 6f, $"met the crates at {speedBefore} m/s");
        Assert.True(slowest > 0.7f * speedBefore, $"{speedBefore} m/s before the crates, {slowest} m/s through them");
        // the debris flies off without tipping the truck over
        Assert.True(lowestUp > 0.9f, $"the truck tilted to up.y = {lowestUp}");
        int broken = crates.Count(c => !c);
        Assert.True(broken >= 2, $"{broken} crates broken");
        Assert.Contains(Engine.Current.Scenes.AllRoots(), r => r.Name == "BreakableCrateBroken");
    }
}
