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
}
