/*
 * Feeds the DeviceChange component a fake screen and checks which changes it reports. Its static
 * ScreenSize and Orientation delegates read the locals size and o, so assigning a local is what
 * resizes or turns the device, and advancing the engine lets the watcher notice.
 */
using System.Numerics;
using Norvi.Core;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Core;

namespace Trailhaul.Framework.Tests.Core;

public class DeviceChangeTests
{
    [Fact]
    public void Orientation_and_size_changes_raise_events_but_face_up_does_not()
    {
        using var engine = TestEngine.Create();
        var size = new Vector2(800, 600);
        var o = DeviceOrientation.Portrait;
        DeviceChange.ScreenSize = () => size;
        DeviceChange.Orientation = () => o;
        var seen = new List<string>();
        Action<DeviceOrientation> onTurn = x => seen.Add(x.ToString());
        Action<float, float> onSize = (w, h) => seen.Add($"{w}x{h}");
        DeviceChange.OnOrientationChange += onTurn;
        DeviceChange.OnResolutionChange += onSize;
        try
        {
            var watcher = new GameObject("device").AddComponent<DeviceChange>();
            // The starting values raise no event; they are what later readings are compared with.
            engine.Advance(0.6f);
            o = DeviceOrientation.FaceUp;
            engine.Advance(0.6f);
            o = DeviceOrientation.LandscapeLeft;
            size = new Vector2(600, 800);
            engine.Advance(0.6f);
            // Size and orientation changed in the same step, and size is reported first. The
            // FaceUp step left no entry.
            Assert.Equal(["600x800", "LandscapeLeft"], seen);

            // destroying a watcher ends the watching for good
            EngineObject.DestroyImmediate(watcher.GameObject);
            o = DeviceOrientation.Portrait;
            new GameObject("again").AddComponent<DeviceChange>();
            engine.Advance(1.2f);
            Assert.Equal(["600x800", "LandscapeLeft"], seen);
        }
        finally
        {
            // The events are static and outlive the test, so the handlers are removed even when an
            // assertion throws.
            DeviceChange.OnOrientationChange -= onTurn;
            DeviceChange.OnResolutionChange -= onSize;
        }
    }
}
