/*
 * Loads a HUD from scene JSON and drives it with engine input, to check that types, fields and
 * references in the data become working widgets. The test writes the scene into a temporary
 * project folder, loads it by name through a TestHarness, then presses a key and the pointer and
 * counts the calls that reach Drive. Dispose removes the folder.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// The scene names this class by its full reflection name, with a plus sign for nesting, so
    /// renaming or moving it means changing the JSON too.
    /// </summary>
    public sealed class Drive : Behaviour
    {
        public int Forward, Stops;
        public void MoveForward() => Forward++;
        public void StopMove() => Stops++;
    }

    private readonly string _root = Directory.CreateTempSubdirectory("ui-scene").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Objects refer to one another by id, not by name. The slider's reference to "fill" comes
    /// before that object appears, so references must also work forwards.
    /// </summary>
    private const string Scene = """
    {
      "format": 1,
      "objects": [
        { "id": "player", "name": "Player", "components": [ { "type": "Trailhaul.Platform.Tests.UI.SceneDataTests+Drive" } ] },
        { "id": "canvas", "name": "HUD", "components": [ { "type": "Canvas", "fields": { "ReferenceResolution": [1920, 1080], "MatchWidthOrHeight": 1 } } ],
          "children": [
            { "id": "fwd", "name": "Forward", "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "AnchoredPosition": [-40, 40], "SizeDelta": [200, 200] } },
                { "type": "Image", "fields": { "Color": "#FFFFFF80" } },
                { "type": "EventTrigger", "fields": {
                    "PointerDown": { "Targets": [ { "Target": { "ref": "player" }, "Method": "MoveForward" } ] },
                    "PointerUp": { "Targets": [ { "Target": { "ref": "player" }, "Component": "Drive", "Method": "StopMove" } ] } } },
                { "type": "KeyBinding", "fields": { "Keys": ["W", "UpArrow"] } } ] },
            { "id": "bar", "name": "Progress", "components": [
                { "type": "RectTransform" },
                { "type": "Slider", "fields": { "Value": 0.5, "MaxValue": 2, "FillRect": { "ref": "fill" } } } ],
              "children": [ { "id": "fill", "name": "Fill", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void AHudWrittenAsSceneDataDrivesItsTargets()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "Hud.scene.json"), Scene);
        // The assembly is passed along so that the scene can create the Drive type defined here.
        using var h = new TestHarness(_root, typeof(SceneDataTests).Assembly);
        h.LoadScene("Hud");
        // Equal to the canvas's reference resolution, which makes the scale 1 and canvas units
        // equal to pixels.
        h.Engine.GetOrAddSystem<UiSystem>().ScreenSize = new Vector2(1920f, 1080f);
        Drive drive = GameObject.Find("Player")!.GetComponent<Drive>()!;

        h.Input.Press(Key.W);
        h.Engine.Frame(0.016f);
        h.Input.Release(Key.W);
        h.Engine.Frame(0.016f);
        Assert.Equal((1, 1), (drive.Forward, drive.Stops));

        // bottom-right corner, 40 px in
        h.Input.Press(MouseButton.Left);
        // The button covers 40 to 240 pixels from the right and bottom edges, so 140 is its
        // centre.
        h.Input.MovePointer(new Vector2(1920f - 140f, 1080f - 140f));
        h.Engine.Frame(0.016f);
        Assert.Equal(2, drive.Forward);

        Slider bar = GameObject.Find("Progress")!.GetComponent<Slider>()!;
        // Value 0.5 of a maximum of 2 is a quarter.
        Assert.Equal(0.25f, bar.NormalizedValue);
        // The last two hex digits are the alpha: 80 is 128 of 255.
        Assert.Equal(new Rgba(1f, 1f, 1f, 128f / 255f), GameObject.Find("Forward")!.GetComponent<Image>()!.Color);
    }
}
