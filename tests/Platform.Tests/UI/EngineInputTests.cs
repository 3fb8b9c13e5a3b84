/*
 * Runs the UI through an engine made by TestHarness, with no input source handed to the UI system,
 * and checks that a Button and its KeyBinding respond to the harness's input. The click count
 * carries over from the pointer half to the key half.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class EngineInputTests
{
    [Fact]
    public void WidgetsReadTheEnginesInputUnlessGivenAnother()
    {
        using var h = new TestHarness();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Drive");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
        go.AddComponent<Image>();
        Button button = go.AddComponent<Button>();
        go.AddComponent<KeyBinding>().Keys = ["Up"];
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        h.Engine.GetOrAddSystem<UiSystem>().ScreenSize = new Vector2(1920f, 1080f);

        // Half of 1920 by 1080: the screen centre, where the button lies.
        h.Input.Click(new Vector2(960f, 540f));
        h.Engine.Frame(0.016f);
        h.Engine.Frame(0.016f);
        // Read after two frames, so the test doesn't fix which of them delivers the click.
        Assert.Equal(1, clicks);

        h.Input.Press(Key.UpArrow);
        h.Engine.Frame(0.016f);
        Assert.True(button.IsPressed);
        h.Input.Release(Key.UpArrow);
        h.Engine.Frame(0.016f);
        Assert.Equal(2, clicks);
    }
}
