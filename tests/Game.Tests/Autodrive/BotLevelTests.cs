/*
 * Checks that a scripted driver can finish each stored level number from 0 to 14 and that winning
 * moves the player on. StartAt builds a harness around the main scene and hands back a bot already
 * attached to its engine; the tests then pass both to LevelSceneKit.PlayToFinish, which alternates
 * a bot turn with a simulation step until the win panel opens. One test starts every level fresh
 * at two frame lengths, while the other keeps a single session alive through all fifteen, so
 * progress must survive each reload.
 */
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Choice;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Autodrive;

/// <summary>The driving bot plays the real main scene and level files, headless.</summary>
[Trait("Category", "Level")]
public sealed class BotLevelTests
{
    private const float Frame = 1f / 60f;
    // a slow machine: several physics steps per frame, and the drive command set once per frame
    private const float SlowFrame = 1f / 24f;
    internal const int LevelCount = 15;

    internal static string AssetsRoot() => Acceptance.ShippedAssets.Root;

    private static TestHarness StartAt(int level, out DrivingBot bot)
    {
        var h = new TestHarness(AssetsRoot(), typeof(GameManager).Assembly);
        // The level number has to be stored before the scene loads, because the load is what turns
        // it into the running level.
        h.Preferences.SetInt("Level", level);
        h.LoadScene("Main");
        bot = new DrivingBot();
        bot.Begin(h.Engine);
        return h;
    }

    private static string TruckPosition()
    {
        Trailhaul.Game.Vehicle.PlayerController? bridge = Trailhaul.Game.Vehicle.PlayerController.Instance;
        return bridge && bridge!.MOffroadCarController ? bridge.MOffroadCarController!.Transform.Position.ToString() : "(no truck)";
    }

    [Theory]
    [InlineData(0, Frame)]
    [InlineData(1, Frame)]
    [InlineData(2, Frame)]
    [InlineData(3, Frame)]
    [InlineData(4, Frame)]
    [InlineData(5, Frame)]
    [InlineData(6, Frame)]
    [InlineData(7, Frame)]
    [InlineData(8, Frame)]
    [InlineData(9, Frame)]
    [InlineData(10, Frame)]
    [InlineData(11, Frame)]
    [InlineData(12, Frame)]
    [InlineData(13, Frame)]
    [InlineData(14, Frame)]
    [InlineData(0, SlowFrame)]
    [InlineData(1, SlowFrame)]
    [InlineData(2, SlowFrame)]
    [InlineData(3, SlowFrame)]
    [InlineData(4, SlowFrame)]
    [InlineData(5, SlowFrame)]
    [InlineData(6, SlowFrame)]
    [InlineData(7, SlowFrame)]
    [InlineData(8, SlowFrame)]
    [InlineData(9, SlowFrame)]
    [InlineData(10, SlowFrame)]
    [InlineData(11, SlowFrame)]
    [InlineData(12, SlowFrame)]
    [InlineData(13, SlowFrame)]
    [InlineData(14, SlowFrame)]
    public void Bot_finishes_the_level_within_a_minute(int level, float frame)
    {
        using TestHarness h = StartAt(level, out DrivingBot bot);
        Assert.Equal(level, GameManager.Instance!.CurrentLevel);
        // The limit is game time, not wall-clock time: 60 s is about 3600 steps at 1/60 s and 1440
        // at 1/24 s, after which the result is null.
        float? seconds = LevelSceneKit.PlayToFinish(h, bot, 60f, frame);
        Assert.True(seconds is not null, $"level {level} not finished within 60 s of game time; truck at {TruckPosition()}");
        Assert.Empty(h.Logs.Messages(Platform.Services.LogLevel.Error));
    }

    [Fact]
    public void Full_cycle_through_next_level_wraps_back_to_the_first()
    {
        using TestHarness h = StartAt(0, out DrivingBot bot);
        int loads = h.Engine.Scenes.LoadCount;
        for (int played = 0; played < LevelCount; played++)
        {
            Assert.NotNull(LevelSceneKit.PlayToFinish(h, bot, 60f));
            // the bot presses the win panel's button, which advances and reloads
            Assert.True(h.StepUntil(() => { bot.BeforeFrame(h.Engine, Frame); return h.Engine.Scenes.LoadCount > loads; }, 5f, Frame));
            loads = h.Engine.Scenes.LoadCount;
            // Winning level 0 expects 1, and winning level 14 expects 15 % 15 = 0. The -1 default
            // below makes a missing key fail instead of passing as level 0.
            int expected = (played + 1) % LevelCount;
            Assert.Equal(expected, h.Preferences.GetInt("Level", -1));
            Assert.Equal(expected, GameManager.Instance!.CurrentLevel);
        }
    }
}
