/*
 * Starts each of the three special level templates as the only level of its scene and expects the
 * bot to open the win panel within 60 s of game time without an error being logged, at a normal
 * and at a slow frame length.
 */
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Choice;

/// <summary>The driving bot plays the joystick, car-choice and bag-loading levels in the main scene.</summary>
[Trait("Category", "Level")]
public sealed class ChoiceLevelTests
{
    private const float SlowFrame = 1f / 24f;

    [Theory]
    [InlineData("templates/levels/JoystickLevel.template.json", LevelSceneKit.Frame)]
    [InlineData("templates/levels/CarChoice.template.json", LevelSceneKit.Frame)]
    [InlineData("templates/levels/BagLoading.template.json", LevelSceneKit.Frame)]
    [InlineData("templates/levels/JoystickLevel.template.json", SlowFrame)]
    [InlineData("templates/levels/CarChoice.template.json", SlowFrame)]
    [InlineData("templates/levels/BagLoading.template.json", SlowFrame)]
    public void Bot_finishes_the_level_within_a_minute(string level, float frame)
    {
        using TestHarness h = LevelSceneKit.Start(level);
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        float? seconds = LevelSceneKit.PlayToFinish(h, bot, 60f, frame);
        OffroadCarController? truck = LevelSceneKit.Truck();
        // The message is built on passing runs as well, so the truck is tested before its position
        // is read; in a level where none was spawned it reads (none).
        Assert.True(seconds is not null, $"{level} not finished within 60 s; truck at {(truck ? truck!.Transform.Position.ToString() : "(none)")}");
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }
}
