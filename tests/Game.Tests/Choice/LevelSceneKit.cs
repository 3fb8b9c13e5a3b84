using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Choice;

/// <summary>
/// The older harness-level helpers, kept for the tests written against them; new level tests use
/// <see cref="LevelPlay"/>, which these forward to.
/// </summary>
internal static class LevelSceneKit
{
    internal const float Frame = 1f / 60f;

    /// <summary>A harness playing the given level template in a copy of the main scene that lists only it.</summary>
    internal static TestHarness Start(string levelTemplate)
    {
        var h = new TestHarness(ShippedAssets.CopyRoot, typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", 0);
        h.LoadScene(ShippedAssets.SceneWithOnly(levelTemplate));
        return h;
    }

    internal static OffroadCarController? Truck()
    {
        PlayerController? bridge = PlayerController.Instance;
        return bridge ? bridge!.MOffroadCarController : null;
    }

    internal static bool WinPanelOpen()
    {
        UIManager? hud = UIManager.Instance;
        return hud && hud!.MCompletePanel is { } p && p.ActiveInHierarchy;
    }

    /// <summary>Lets the bot play until the win panel opens; the game seconds since load, or null.</summary>
    internal static float? PlayToFinish(TestHarness h, DrivingBot bot, float limit, float frame = Frame)
    {
        int frames = (int)(limit / frame);
        for (int i = 0; i < frames; i++)
        {
            bot.BeforeFrame(h.Engine, frame);
            h.Step(1, frame);
            if (WinPanelOpen()) return Time.TimeSinceLevelLoad;
        }
        return null;
    }
}
