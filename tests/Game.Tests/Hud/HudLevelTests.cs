/*
 * Plays shipped levels with a scripted driver and reads the HUD back from the live scene. The hint
 * test runs one level twice in a single session, because the seen mark is written when the scene
 * ends and takes effect on the next load. The speedometer test drives the truck and compares the
 * readout with the physics body.
 */
using Trailhaul.Game.Hud;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Hud;

/// <summary>The HUD during play of the shipped levels: level title, speedometer, first-time hints.</summary>
public sealed class HudLevelTests
{
    [Theory]
    [InlineData("Offroad", FirstTimeHint.Kind.Buttons, "Hold W or GO to drive")]
    [InlineData("JoystickLevel", FirstTimeHint.Kind.Joystick, "Steer with A / D")]
    [InlineData("CarChoice", FirstTimeHint.Kind.CarChoice, "Left / Right", true)]
    [InlineData("BagLoading", FirstTimeHint.Kind.BagScene, "bags are being loaded")]
    public void A_level_kind_hint_shows_the_first_time_only_and_names_the_bound_keys(string level, FirstTimeHint.Kind kind, string words, bool rebindLeft = false)
    {
        using LevelPlay play = LevelPlay.Start(level, driver: Driver.Script);
        if (rebindLeft)
        {
            // the hint follows the bindings: steer left moved from A to Left
            play.Engine.Input.Actions.TryRebind("SteerLeft", InputBinding.Of(Key.LeftArrow), out _);
            play.Engine.Input.Actions.TryRebind("SteerRight", InputBinding.Of(Key.RightArrow), out _);
        }
        FirstTimeHint hint = play.Find<FirstTimeHint>("HUD");
        Assert.True(play.PlayUntil(() => hint.Showing is not null, 3f), "no hint came up");
        Assert.Equal(kind, hint.Showing);
        Text text = play.Object("HintPanel").GetComponentInChildren<Text>()!;
        // The panel's text goes through ControlText.Expand with the current bindings before the
        // comparison, which is how a rebound key reaches the expected words.
        Assert.Contains(words, ControlText.Expand(text.Value, play.Engine.Input.Actions, gamepad: false), StringComparison.Ordinal);
        play.Play(1f);
        Assert.Equal(kind, hint.Showing);

        // stored as the level goes, not in the frame the hint came up in
        play.Engine.Scenes.ReloadActive();
        // The reload has to finish first: the old scene's end stores the key, and the hint found
        // afterwards belongs to the new scene.
        Assert.True(play.PlayToNextLoad(1f));
        Assert.True(play.Harness.Preferences.HasKey(FirstTimeHint.SeenPrefix + kind));
        FirstTimeHint again = play.Find<FirstTimeHint>("HUD");
        play.Play(2f);
        // A hint of another kind may come up here, so the test rules out this kind only.
        Assert.NotEqual(kind, again.Showing);
    }

    [Fact]
    public void The_hud_names_the_level_and_the_speedometer_reads_the_speed_on_its_scale()
    {
        using LevelPlay play = LevelPlay.Start("Bank", driver: Driver.Script);
        play.Play(0.3f);
        Assert.Equal("Level 3  Bank", play.Object("LevelTitle").GetComponentInChildren<Text>()!.Value);
        var marks = play.Object("Speedometer").GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Equal(["0", "20", "40", "60", "80", "100"], marks.Where(v => v.Length > 0 && v != "km/h").Skip(0).Take(6));
        play.Input.Press(Key.W);
        play.Play(4f);
        // Metres per second times 3.6 gives km/h; 10 m/s reads 36.
        float kmh = play.TruckBody!.Velocity.Length() * 3.6f;
        string readout = play.Object("Readout").GetComponent<Text>()!.Value;
        // Without this check a parked truck reading 0 would pass the range below.
        Assert.True(kmh > 5f, $"the truck did not drive ({kmh:F1} km/h)");
        Assert.InRange(float.Parse(readout, System.Globalization.CultureInfo.InvariantCulture), kmh - 2f, kmh + 2f);
    }
}
