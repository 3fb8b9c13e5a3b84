using System.Numerics;
using System.Text.Json.Nodes;
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Play;

/// <summary>The real main scene at a stored level, and what a player sees and touches in it.</summary>
internal static class PlayKit
{
    internal const float Frame = 1f / 60f;
    internal const float SlowFrame = 1f / 24f;

    private static readonly Lazy<string[]> s_levels = new(ReadLevels);

    /// <summary>The main scene's level list, in play order.</summary>
    internal static IReadOnlyList<string> Levels => s_levels.Value;

    private static string[] ReadLevels()
    {
        JsonNode scene = JsonNode.Parse(File.ReadAllText(Path.Combine(BotLevelTests.AssetsRoot(), "scenes/Main.scene.json")))!;
        foreach (JsonNode? o in scene["objects"]!.AsArray())
        {
            if ((string?)o!["id"] != "manager") continue;
            return o["components"]![0]!["fields"]!["m_levels"]!.AsArray().Select(n => (string)n!).ToArray();
        }
        throw new InvalidDataException("Main scene has no game manager.");
    }

    internal static int IndexOf(string levelName)
    {
        for (int i = 0; i < Levels.Count; i++)
        {
            if (Path.GetFileName(Levels[i]) == levelName + ".template.json") return i;
        }
        throw new ArgumentException($"No level {levelName} in the main scene.");
    }

    internal static TestHarness StartAt(int level)
    {
        var h = new TestHarness(BotLevelTests.AssetsRoot(), typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", level);
        h.LoadScene("Main");
        return h;
    }

    internal static OffroadCarController? Truck()
    {
        PlayerController? bridge = PlayerController.Instance;
        return bridge ? bridge!.MOffroadCarController : null;
    }

    internal static bool Shown(GameObject? panel) => panel && panel!.ActiveInHierarchy;

    internal static bool WinPanelOpen() => UIManager.Instance is { } hud && Shown(hud.MCompletePanel);

    internal static bool GameOverOpen() => UIManager.Instance is { } hud && Shown(hud.MGameOverPanel);

    /// <summary>Where a widget's centre is on screen, in pixels from the top-left.</summary>
    internal static Vector2 ScreenCentre(Component widget)
    {
        RectTransform rt = widget.GetComponent<RectTransform>()!;
        return rt.LocalToScreen(rt.Rect.Center);
    }

    /// <summary>The HUD's drive button that calls the named operation while held.</summary>
    internal static UIHoldButton DriveButton(string method)
    {
        foreach (UIHoldButton b in UIManager.Instance!.MCarButtonControllerPanel!.GetComponentsInChildren<UIHoldButton>())
        {
            if (b.Calls(method)) return b;
        }
        throw new InvalidOperationException($"No drive button calls {method}.");
    }

    /// <summary>
    /// A player's own input, added after every other source so its pointer wins over one the bot
    /// left behind.
    /// </summary>
    internal static ScriptedInput Hands(TestHarness h)
    {
        var hands = new ScriptedInput();
        h.Engine.Input.AddSource(hands);
        return hands;
    }

    /// <summary>Holds the pointer down on a widget (a finger on the button) until it is released.</summary>
    internal static void PressOn(this ScriptedInput hands, Component widget)
    {
        hands.MovePointer(ScreenCentre(widget));
        hands.Press(MouseButton.Left);
    }

    /// <summary>Lets the bot play until the condition holds; false when it has not within the limit.</summary>
    internal static bool BotUntil(TestHarness h, DrivingBot bot, Func<bool> condition, float limit, float frame)
    {
        int frames = (int)(limit / frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            bot.BeforeFrame(h.Engine, frame);
            h.Step(1, frame);
        }
        return condition();
    }

    internal static float Speed() => Truck() is { } t && t ? t.GetComponent<Trailhaul.Platform.Physics.Rigidbody>()!.Velocity.Length() : 0f;
}

/// <summary>Levels of the main scene as theory data.</summary>
internal static class PlayLevels
{
    /// <summary>Levels driven by the HUD's buttons (not swapped for the on-screen joystick), at 60 and 24 fps.</summary>
    internal static TheoryData<int, float> WithButtonsAtBothRates()
    {
        var data = new TheoryData<int, float>();
        for (int i = 0; i < PlayKit.Levels.Count; i++)
        {
            string text = File.ReadAllText(Path.Combine(BotLevelTests.AssetsRoot(), PlayKit.Levels[i]));
            if (text.Contains("\"AddedJoystickCarController\"", StringComparison.Ordinal)) continue;
            data.Add(i, PlayKit.Frame);
            data.Add(i, PlayKit.SlowFrame);
        }
        return data;
    }

    internal static TheoryData<int, float> AllAtBothRates()
    {
        var data = new TheoryData<int, float>();
        for (int i = 0; i < PlayKit.Levels.Count; i++)
        {
            data.Add(i, PlayKit.Frame);
            data.Add(i, PlayKit.SlowFrame);
        }
        return data;
    }
}
