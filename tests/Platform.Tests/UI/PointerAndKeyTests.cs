/*
 * Covers the way from pointer and key input to the calls that widgets make. UiEvent finds a method
 * by name on a target object, converts its text argument and invokes it; EventTrigger, Button and
 * KeyBinding decide when that happens. Input goes through a UiFixture, whose Frame call processes
 * it, so a change of pointer or key shows up only after the next frame. Small behaviours record
 * the calls they receive, and the fixture's error list shows what was reported.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class PointerAndKeyTests
{
    /// <summary>
    /// Writes down each call as text, so that a test can check order, count and converted argument
    /// in one comparison.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public readonly List<string> Calls = [];
        public void MoveForward() => Calls.Add("forward");
        public void StopMove() => Calls.Add("stop");
        public void SetLevel(int level) => Calls.Add($"level {level}");
        /// <summary>
        /// Private, yet called by name in a test below, so the lookup has to reach non-public
        /// methods as well.
        /// </summary>
        private void Hidden(float x) => Calls.Add($"hidden {x}");
    }

    /// <summary>
    /// Builds a call in the form scene data gives it: names and a text argument. With no component
    /// named, the method name alone must lead to the right component.
    /// </summary>
    private static UiEventTarget Call(GameObject target, string method, string? arg = null, string? component = null)
        => new() { Target = target, Method = method, Argument = arg, Component = component };

    /// <summary>
    /// A 200 by 200 trigger in the middle of the screen that calls a Driver on another object. One
    /// call names its component and the other doesn't, so both forms run. The caller disposes the
    /// fixture.
    /// </summary>
    private static (UiFixture Ui, Driver Driver, EventTrigger Trigger) DriveButton()
    {
        var ui = new UiFixture();
        Driver driver = new GameObject("Player").AddComponent<Driver>();
        RectTransform rt = ui.Element("Forward", size: new Vector2(200f, 200f));
        // Gives the element something for the pointer to hit.
        rt.GameObject.AddComponent<Image>();
        EventTrigger trigger = rt.GameObject.AddComponent<EventTrigger>();
        trigger.PointerDown.Targets.Add(Call(driver.GameObject, "MoveForward"));
        trigger.PointerUp.Targets.Add(Call(driver.GameObject, "StopMove", component: nameof(Driver)));
        return (ui, driver, trigger);
    }

    [Fact]
    public void PressAndReleaseRunTheirSceneDataCallsOnce()
    {
        (UiFixture ui, Driver driver, _) = DriveButton();
        using (ui)
        {
            Vector2 centre = ui.Screen(960f, 540f);
            ui.Frame(centre, true);
            ui.Frame(centre + new Vector2(500f, 0f), true); // drag off: still held
            Assert.Equal(["forward"], driver.Calls);
            // The pointer is now 400 units beyond the button's edge, but the held press still
            // counts as being over the UI.
            Assert.True(ui.Ui.PointerOverUi);
            ui.Frame(held: false);
            // The release happens off the element and still runs PointerUp; a Button would not
            // click in that case.
            Assert.Equal(["forward", "stop"], driver.Calls);
        }
    }

    /// <summary>
    /// The argument text is converted to the parameter's type, int or float, and stays null for a
    /// method that takes none.
    /// </summary>
    [Theory]
    [InlineData("SetLevel", "2", null, "level 2")]
    [InlineData("Hidden", "1.5", null, "hidden 1.5")]
    [InlineData("MoveForward", null, "Driver", "forward")]
    public void CallsFindOperationsByNameAndConvertTheArgument(string method, string? arg, string? component, string expected)
    {
        using var ui = new UiFixture();
        Driver driver = new GameObject("Player").AddComponent<Driver>();
        var e = new UiEvent();
        e.Targets.Add(Call(driver.GameObject, method, arg, component));
        e.Invoke();
        Assert.Equal([expected], driver.Calls);
        Assert.Empty(ui.Errors);
    }

    /// <summary>
    /// Adds up numbers instead of storing text, so the receiver itself allocates nothing while
    /// allocations are measured.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Total;
        public void Bump(int by) => Total += by;
    }

    [Fact]
    public void RepeatedCallsAllocateNothingAndFollowTheirTargetWhenItChanges()
    {
        using var ui = new UiFixture();
        var player = new GameObject("Player");
        Counter first = player.AddComponent<Counter>();
        var e = new UiEvent();
        e.Targets.Add(Call(player, "Bump", "3"));
        Assert.Equal(0, Trailhaul.Platform.Testing.Allocations.Least(e.Invoke));
        // The measurement may invoke the event several times, so the total is checked as a
        // positive multiple of 3 and not as an exact value.
        Assert.True(first.Total > 0 && first.Total % 3 == 0, $"total {first.Total}");

        // the component replaced, then the argument changed: each call reaches what the data names now
        EngineObject.DestroyImmediate(first);
        // The event has already run against the destroyed component. Reaching this one proves that
        // it doesn't hold on to the old target.
        Counter second = player.AddComponent<Counter>();
        e.Invoke();
        Assert.Equal(3, second.Total);
        // The text changes after 3 has been converted and used. A kept 3 would end at 6;
        // converting again gives 3 + 5 = 8.
        e.Targets[0].Argument = "5";
        e.Invoke();
        Assert.Equal(8, second.Total);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void PreparedCallsAllocateNothingTheFirstTimeTheyRunAndReportProblemsOnlyWhenRun()
    {
        using var ui = new UiFixture();
        // the call path itself has run once, with another operation
        var warm = new UiEvent();
        // Gets the one-time costs of the shared call path out of the way, so that the measurement
        // further down sees just what Bump's own first call costs.
        warm.Targets.Add(Call(new GameObject("Warm").AddComponent<Driver>().GameObject, "SetLevel", "1"));
        warm.Prepare();
        warm.Invoke();

        var player = new GameObject("Player");
        Counter counter = player.AddComponent<Counter>();
        var e = new UiEvent();
        e.Targets.Add(Call(player, "Bump", "3"));
        var broken = new UiEvent();
        broken.Targets.Add(Call(player, "NoSuchMethod"));
        e.Prepare();
        broken.Prepare();
        // Preparing the broken call has to stay silent; the error is expected once it is invoked.
        Assert.Empty(ui.Errors);

        // Counts the bytes of this thread alone, so tests running in parallel on other threads
        // don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Measured over one single run, because the first call is the one in question; the best of
        // several would hide its cost.
        e.Invoke();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 3), (allocated, counter.Total));
        broken.Invoke();
        Assert.Contains(ui.Errors, m => m.Contains("no operation 'NoSuchMethod'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases fail at different points: no such method, no such component, and text that can't
    /// become an int.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod", null, null, "no operation 'NoSuchMethod'")]
    [InlineData("MoveForward", null, "Rigidbody", "has no component Rigidbody")]
    [InlineData("SetLevel", "two", null, "does not fit")]
    public void BrokenCallsAreLoggedAndSkipped(string method, string? arg, string? component, string error)
    {
        using var ui = new UiFixture();
        Driver driver = new GameObject("Player").AddComponent<Driver>();
        var e = new UiEvent();
        e.Targets.Add(Call(driver.GameObject, method, arg, component));
        // A sound call after the broken one: it must still run, so an error may neither throw nor
        // end the list.
        e.Targets.Add(Call(driver.GameObject, "StopMove"));
        e.Invoke();
        Assert.Equal(["stop"], driver.Calls);
        Assert.Contains(ui.Errors, m => m.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void ButtonClicksOnlyWhenReleasedOverItselfAndWhenInteractable()
    {
        using var ui = new UiFixture();
        RectTransform rt = ui.Element("Next", size: new Vector2(200f, 200f));
        rt.GameObject.AddComponent<Image>();
        Button button = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button spans 860 to 1060 by 440 to 640, so the second point is well outside it.
        Vector2 on = ui.Screen(960f, 540f), off = ui.Screen(100f, 100f);

        ui.Click(on);
        ui.Frame(on, true);
        ui.Frame(off, false);
        // The one click is from the full click; the press that was let go elsewhere adds none.
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Click(on);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressesReachTheNearestReceiverUpTheHierarchy()
    {
        (UiFixture ui, Driver driver, EventTrigger trigger) = DriveButton();
        using (ui)
        {
            // an icon on the button catches the pointer; the trigger on its parent reacts
            RectTransform icon = ui.Element("Icon", trigger.Transform, new Vector2(50f, 50f));
            // The image makes the icon the topmost hit, but it has no receiver of its own, so the
            // press has to climb to its parent.
            icon.GameObject.AddComponent<Image>();
            ui.Click(ui.Screen(960f, 540f));
            Assert.Equal(["forward", "stop"], driver.Calls);
        }
    }

    [Fact]
    public void TheHigherCanvasAndTheGuiAboveItTakeThePointerFirst()
    {
        using var ui = new UiFixture();
        ui.Canvas.SortOrder = 5;
        // made later, but sorted below
        Canvas lower = new GameObject("Lower").AddComponent<Canvas>();
        Button under = ui.Element("under", lower.Transform).GameObject.AddComponent<Button>();
        under.GameObject.AddComponent<Image>();
        Button over = ui.Element("over").GameObject.AddComponent<Button>();
        over.GameObject.AddComponent<Image>();
        int underClicks = 0, overClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        over.OnClick.AddListener(() => overClicks++);
        Vector2 centre = ui.Screen(960f, 540f);

        // Both buttons cover the centre, which leaves the canvas order to decide.
        ui.Click(centre);
        Assert.Equal((0, 1), (underClicks, overClicks));

        ui.Ui.PointerOverGui = true;
        ui.Click(centre);
        // Unchanged: with the GUI claiming the pointer, neither button gets the click.
        Assert.Equal((0, 1), (underClicks, overClicks));
    }

    [Fact]
    public void KeyBindingsPressAndReleaseTheirButton()
    {
        (UiFixture ui, Driver driver, EventTrigger trigger) = DriveButton();
        using (ui)
        {
            KeyBinding keys = trigger.GameObject.AddComponent<KeyBinding>();
            keys.Keys = ["W", "UpArrow"];
            ui.Input.SetKey("W", true);
            ui.Frame();
            ui.Input.SetKey("UpArrow", true);
            ui.Frame();
            ui.Input.SetKey("W", false);
            ui.Frame();
            // One press in total: the second key adds no call, and letting go of W releases
            // nothing while UpArrow is still down.
            Assert.Equal(["forward"], driver.Calls);
            ui.Input.SetKey("UpArrow", false);
            ui.Frame();
            Assert.Equal(["forward", "stop"], driver.Calls);

            trigger.GameObject.SetActive(false);
            ui.Input.SetKey("W", true);
            ui.Frame();
            // An inactive trigger ignores its keys, so the count stays at the two earlier calls.
            Assert.Equal(2, driver.Calls.Count);
        }
    }

    [Fact]
    public void KeyBindingClicksAButton()
    {
        using var ui = new UiFixture();
        // Has no Image, as a key press needs nothing for the pointer to hit.
        Button button = ui.Element("b").GameObject.AddComponent<Button>();
        button.GameObject.AddComponent<KeyBinding>().Keys = ["Space"];
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Input.SetKey("Space", true);
        ui.Frame();
        Assert.True(button.IsPressed);
        ui.Input.SetKey("Space", false);
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    // Widgets moved while frames went unlaid are pressed where they are now: every frame that presses lays out.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FramesThatPressAreLaidOutEvenWhenIdleFramesAreNot(bool laysOutIdleFrames)
    {
        using var ui = new UiFixture();
        ui.Ui.LaysOutIdleFrames = laysOutIdleFrames;
        RectTransform buttonRect = ui.Element("b", size: new Vector2(100f, 100f), position: new Vector2(-500f, 0f));
        buttonRect.GameObject.AddComponent<Image>();
        Button button = buttonRect.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // a slider across the top-left corner; its key presses at screen (0, 0)
        RectTransform sliderRect = ui.Element("s", size: new Vector2(400f, 40f));
        sliderRect.AnchorMin = sliderRect.AnchorMax = new Vector2(0f, 1f);
        sliderRect.GameObject.AddComponent<Image>();
        Slider slider = sliderRect.GameObject.AddComponent<Slider>();
        slider.GameObject.AddComponent<KeyBinding>().Keys = ["Space"];
        // Idle frames that settle the widgets in their first places before they are moved.
        ui.Frame();
        ui.Frame();

        buttonRect.AnchoredPosition = new Vector2(500f, 0f);
        ui.Frame();
        // The button's centre has gone from x 460 to 1460. The click at the new place must count
        // and the one at the old place must miss, which makes one.
        ui.Click(ui.Screen(960f + 500f, 540f));
        ui.Click(ui.Screen(960f - 500f, 540f));

        sliderRect.AnchoredPosition = new Vector2(100f, -20f); // spans x -100..300
        ui.Frame();
        ui.Input.SetKey("Space", true);
        ui.Frame();
        // Read while the key is down. It presses at x 0, 100 units into a track 400 long, hence
        // 0.25.
        float byKey = slider.Value;
        ui.Input.SetKey("Space", false);
        ui.Frame();

        sliderRect.AnchoredPosition = new Vector2(300f, -20f); // spans x 100..500
        ui.Frame();
        // Presses at x 150, then drags to 400, which is 300 of 400 units along the track: 0.75. A
        // rect left from before the move would give a different value.
        ui.Frame(ui.Screen(150f, 1060f), true);
        ui.Frame(ui.Screen(400f, 1060f), true);
        float dragged = slider.Value;
        ui.Frame(ui.Screen(400f, 1060f), false);

        Assert.Equal(1, clicks);
        Assert.Equal(0.25f, byKey, 4);
        Assert.Equal(0.75f, dragged, 4);
    }
}
