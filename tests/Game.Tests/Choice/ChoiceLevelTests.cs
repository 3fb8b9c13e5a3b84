using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Choice;

/// <summary>The driving bot plays the joystick, car-choice and bag-loading levels in the main scene.</summary>
public sealed class ChoiceLevelTests
{
    [Theory]
    [InlineData("templates/levels/JoystickLevel.template.json")]
    [InlineData("templates/levels/CarChoice.template.json")]
    [InlineData("templates/levels/BagLoading.template.json")]
    public void Bot_finishes_the_level_within_a_minute(string level)
    {
        using TestHarness h = LevelSceneKit.Start(level);
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        float? seconds = LevelSceneKit.PlayToFinish(h, bot, 60f);
        OffroadCarController? truck = LevelSceneKit.Truck();
        Assert.True(seconds is not null, $"{level} not finished within 60 s; truck at {(truck ? truck!.Transform.Position.ToString() : "(none)")}");
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }
}
