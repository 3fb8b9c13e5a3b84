/*
 * Checks the harness that other tests rely on: building a scene from a callback, stepping frames,
 * feeding keys, capturing log lines and cleaning up on disposal. Announcer turns its engine
 * callbacks into log lines, which the first test reads back in order. The second test reloads a
 * scene and follows the tweens owned by its objects.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.Tweening;

namespace Trailhaul.Platform.Tests.Timing;

public sealed class TestHarnessTests
{
    private sealed class Announcer : Behaviour
    {
        protected internal override void Start() => Log.Info($"start {Name}");

        protected internal override void Update()
        {
            if (Trailhaul.Platform.Input.Input.GetKeyDown(Key.Space)) Log.Warning($"jump at frame {Time.FrameCount}");
        }
    }

    [Fact]
    public void Harness_builds_a_scene_steps_feeds_input_captures_logs_and_restores_the_console_flag()
    {
        // Set to true first, so that both the switch-off by the harness and the restoring on
        // disposal can be seen.
        Log.ToConsole = true;
        using (var h = new TestHarness())
        {
            Assert.False(Log.ToConsole);
            h.LoadScene("Yard", () => new GameObject("truck").AddComponent<Announcer>());
            h.Step();
            h.Input.Tap(Key.Space);
            h.Step(2);
            Assert.Equal(30, h.StepSeconds(0.5f));
            Assert.Equal(["start truck", "jump at frame 2"], h.LogLines.Select(l => l.Message));
            // The count is 1 + 2 + 30 frames; loading the scene adds none.
            Assert.Equal(33, h.Engine.Time.FrameCount);
        }
        Assert.True(Log.ToConsole);
        Assert.Null(Engine.CurrentOrNull);
    }

    [Fact]
    public void Reloading_the_scene_ends_the_tweens_of_its_objects()
    {
        using var h = new TestHarness();
        Tween? tween = null;
        h.LoadScene("Win", () => tween = new GameObject("rays").Transform
            .TweenRotate(new Vec3(0, 0, 359), 3f, RotateMode.FullAngle).SetLoops(-1, LoopType.Incremental));
        h.StepSeconds(1f);
        // Reloading runs the scene callback again, which overwrites the captured variable, so the
        // old tween is kept here for comparison.
        Tween first = tween!;
        Assert.True(first.IsPlaying);

        h.Engine.Scenes.ReloadActive();
        h.Step(2);

        Assert.False(first.IsActive);
        Assert.NotSame(first, tween);
        Assert.True(tween!.IsPlaying);
        Assert.Equal(1, h.Engine.GetSystem<TweenSystem>()!.ActiveCount);
    }
}
