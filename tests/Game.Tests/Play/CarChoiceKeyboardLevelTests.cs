/*
 * Plays the car-choice level with scripted keys and checks both the highlight and the vehicle that
 * results. OnScreenOrder sorts the displays by where they appear on screen, and the tests index
 * into that list, so an expected number means a place the player sees. The first test follows key
 * sequences to the vehicle they pick; the second walks the highlight through all displays, then
 * drives the chosen truck to the finish.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Play;

/// <summary>The car-choice level chosen from the keyboard.</summary>
public sealed class CarChoiceKeyboardLevelTests
{
    // the displays as the player sees them, left to right
    private static List<ChoseStartCarController> OnScreenOrder(LevelPlay play)
    {
        Camera cam = Camera.Main!;
        Vector2 size = play.Engine.GetSystem<UiSystem>()!.ScreenSize;
        var seen = new List<(float X, ChoseStartCarController D)>();
        foreach (ChoseStartCarController d in ChoseStartCarController.Displays)
        {
            // A display that does not project into the view fails here, since a place from the
            // left would mean nothing for it.
            Assert.True(DrivingBot.ScreenPoint(cam, d.Transform.Position, size, out Vector2 p), $"{d.Name} is not in view");
            seen.Add((p.X, d));
        }
        return [.. seen.OrderBy(s => s.X).Select(s => s.D)];
    }

    /// <summary>
    /// Reads the root object's name out of the template's JSON file, which lets the tests match a
    /// template with scene objects by name.
    /// </summary>
    private static string RootNameOf(Template template)
    {
        JsonNode file = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedAssets.Root, template.AssetPath)))!;
        return (string)file["root"]!["name"]!;
    }

    /// <summary>
    /// The last value is the place from the left, counted from zero. The rows start from the middle
    /// of three displays and wrap at both ends: A, A goes 1, 0, 2, and two right arrows go 1, 2, 0.
    /// </summary>
    [Theory]
    [InlineData(PlayKit.Frame, new[] { Key.Enter }, 1)]
    [InlineData(PlayKit.Frame, new[] { Key.Space }, 1)]
    [InlineData(PlayKit.Frame, new[] { Key.RightArrow, Key.Enter }, 2)]
    [InlineData(PlayKit.Frame, new[] { Key.D, Key.Space }, 2)]
    [InlineData(PlayKit.Frame, new[] { Key.LeftArrow, Key.Enter }, 0)]
    [InlineData(PlayKit.Frame, new[] { Key.A, Key.A, Key.Enter }, 2)]
    [InlineData(PlayKit.SlowFrame, new[] { Key.RightArrow, Key.RightArrow, Key.Space }, 0)]
    public void Keys_move_the_highlight_and_pick_the_vehicle_under_it(float frame, Key[] keys, int expectedFromLeft)
    {
        using LevelPlay play = LevelPlay.Start("CarChoice", 1f / frame, Driver.Script);
        play.Play(0.5f);
        List<ChoseStartCarController> order = OnScreenOrder(play);
        GameObject prompt = play.Object("ChoicePrompt");
        Transform highlight = play.Object("ChoiceHighlight").Transform;
        Assert.True(prompt.ActiveInHierarchy, "no prompt before the choice");
        Assert.Contains("Enter or Space", string.Join(" ", prompt.GetComponentsInChildren<Text>().Select(t => t.Value)));
        // each display's vehicle is built with the level and waits switched off: the pick places it, building nothing
        string pickedName = RootNameOf(order[expectedFromLeft].MCars[(int)order[expectedFromLeft].MCarType]);
        // This must be collected before the first key. The later check that the spawned object is
        // one of these same instances is what shows that the pick reused a waiting vehicle; a name
        // match alone would also accept a fresh copy.
        GameObject[] waiting = [.. play.All<Transform>().Where(t => t.Parent is null && !t.GameObject.ActiveSelf && t.Name == pickedName).Select(t => t.GameObject)];
        Assert.NotEmpty(waiting);

        foreach (Key key in keys)
        {
            // Checked before each key, so a movement key that already picked a vehicle fails on
            // the next pass.
            Assert.Null(play.Truck);
            play.Input.Tap(key);
            play.Play(0.25f);
        }
        ChoseStartCarController expected = order[expectedFromLeft];
        OffroadCarController? truck = play.Truck;
        Assert.True(truck is not null, "no vehicle after the keys");
        // The controller may sit below the vehicle's root, so the loop climbs until the parent is
        // the spawn position or there is no parent left.
        Transform spawned = truck!.Transform;
        while (spawned.Parent is { } up && up != expected.MSpawnCarPosition) spawned = up;
        Assert.Equal(RootNameOf(expected.MCars[(int)expected.MCarType]), spawned.Name);
        Assert.Contains(spawned.GameObject, waiting);
        Assert.False(prompt.ActiveInHierarchy, "the prompt stays after the choice");
        Assert.False(highlight.GameObject.ActiveInHierarchy, "the highlight stays after the choice");
        // one vehicle in play; the other displays' vehicles, built ahead for their first press, wait switched off
        Assert.Single(play.All<OffroadCarController>(), c => c.GameObject.ActiveInHierarchy);
        play.AssertNoErrors();
    }

    [Fact]
    public void The_highlight_stands_over_the_display_it_names_and_the_chosen_truck_drives_to_the_finish()
    {
        using LevelPlay play = LevelPlay.Start("CarChoice", driver: Driver.Script);
        play.Play(0.5f);
        List<ChoseStartCarController> order = OnScreenOrder(play);
        Transform highlight = play.Object("ChoiceHighlight").Transform;
        Text caption = play.Find<Text>("ChoiceCaption");
        for (int i = 0; i < order.Count; i++)
        {
            // Starts at the middle and wraps, in step with the one right tap at the end of each
            // pass: with three displays the order is 1, 2, 0. The last tap brings the highlight
            // back to the middle display, which Enter then picks.
            ChoseStartCarController d = order[(order.Count / 2 + i) % order.Count];
            Vec3 offset = highlight.Position - d.Transform.Position;
            Assert.True(MathF.Abs(offset.X) < 0.01f && MathF.Abs(offset.Z) < 0.01f, $"the highlight is {offset} off {d.Name}");
            Assert.Equal(CarChoiceKeyboard.Caption(d.MCarType), caption.Value);
            play.Input.Tap(Key.RightArrow);
            play.Play(0.25f);
        }
        play.Input.Tap(Key.Enter);
        play.Play(0.5f);
        Assert.NotNull(play.Truck);
        // W is held to the end and no steering key is sent, so the truck has to reach the finish
        // on this key alone.
        play.Input.Press(Key.W);
        Assert.True(play.PlayUntil(() => play.WinPanelOpen, 60f), "the keyboard's truck did not reach the finish");
    }
}
