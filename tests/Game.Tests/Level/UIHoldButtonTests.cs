/*
 * Checks a button that keeps calling its event while held, for a limited time or without end.
 * Build joins the button to a Counter whose totals show how often the held and released events
 * fired. The tests call Hold and Release directly and run frames by hand, so the counts are exact.
 */
using Trailhaul.Game.Level;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Level;

public sealed class UIHoldButtonTests
{
    public sealed class Counter : Behaviour
    {
        public int Held, Released;
        public void Tick() => Held++;
        public void Stop() => Released++;
    }

    private static (UIHoldButton Button, Counter Counter) Build(float repeat)
    {
        var counter = new GameObject("Target").AddComponent<Counter>();
        var button = new GameObject("Button").AddComponent<UIHoldButton>();
        button.RepeatSeconds = repeat;
        // Events find their method by name on the target object; nameof keeps that name right when
        // the method is renamed.
        button.WhileHeld.Targets.Add(new UiEventTarget { Target = counter.GameObject, Method = nameof(Counter.Tick) });
        button.Released.Targets.Add(new UiEventTarget { Target = counter.GameObject, Method = nameof(Counter.Stop) });
        return (button, counter);
    }

    [Theory]
    [InlineData(-1f, 31)]   // every frame while held, press included
    [InlineData(0.1f, 7)]   // the press and six frames of 1/60 s
    public void Held_calls_repeat_for_the_repeat_window(float repeat, int expected)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (button, counter) = Build(repeat);
        engine.Frame(1f / 60f);
        button.Hold();
        button.Hold(); // a second press while held changes nothing
        // These 30 frames last 0.5 s, far beyond the 0.1 s window, so a count of 7 also proves
        // that the calls stop while the button is still held.
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.Equal(expected, counter.Held);
        button.Release();
        button.Release();
        Assert.Equal(1, counter.Released);
    }

    [Fact]
    public void Hiding_a_held_button_releases_it_and_an_unload_releases_silently()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (button, counter) = Build(-1f);
        engine.Frame(1f / 60f);
        button.Hold();
        button.GameObject.SetActive(false);
        Assert.Equal(1, counter.Released);
        Assert.False(button.IsHeld);

        button.GameObject.SetActive(true);
        button.Hold();
        // The target goes first, as can happen in an unload. Exceptions are not caught in this
        // engine, so a release that failed on the missing target would fail the test.
        EngineObject.DestroyImmediate(counter.GameObject);
        button.GameObject.SetActive(false);
        Assert.False(button.IsHeld);
    }
}
