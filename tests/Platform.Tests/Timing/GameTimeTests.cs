/*
 * Checks that frames stepped through the engine drive R3 timers, provider timers and tweens by
 * game time, and that the random sequence can be replayed. xUnit builds a new instance of the
 * class for each test case, so a fresh harness is made before it and disposed after it. The timing
 * tests first create a timer or tween, then step frames and look at what fired and when. The
 * random test steps no frames.
 */
using R3;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.Tweening;

namespace Trailhaul.Platform.Tests.Timing;

public sealed class GameTimeTests : IDisposable
{
    private readonly TestHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The expected frame is one second divided by the frame time, rounded up. At 0.3 s the clock
    /// shows 0.9 after frame 3 and 1.2 after frame 4, so the timer fires in frame 4.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10)]
    [InlineData(0.3f, 4)]
    [InlineData(0.25f, 4)]
    [InlineData(1f, 1)]
    public void A_one_second_timer_fires_once_in_the_first_frame_at_or_after_one_second(float frameTime, long expectedFrame)
    {
        var fired = new List<long>();
        int thread = Environment.CurrentManagedThreadId;
        using IDisposable sub = Observable.Timer(TimeSpan.FromSeconds(1), GameTimeProvider.Current)
            .Subscribe(_ =>
            {
                Assert.Equal(thread, Environment.CurrentManagedThreadId);
                fired.Add(_h.Engine.Time.FrameCount);
            });

        // Stepping far past the due time lets a second firing show up as an extra list entry.
        _h.StepSeconds(5f, frameTime);

        Assert.Equal([expectedFrame], fired);
    }

    [Fact]
    public void An_interval_ticks_every_period_of_game_time_and_stops_when_disposed()
    {
        int ticks = 0;
        IDisposable sub = Observable.Interval(TimeSpan.FromSeconds(0.2), GameTimeProvider.Current).Subscribe(_ => ticks++);
        _h.StepSeconds(1f, 0.05f);
        Assert.Equal(5, ticks);

        sub.Dispose();
        _h.StepSeconds(1f, 0.05f);
        Assert.Equal(5, ticks);
        // Disposing the subscription must also take its timer out of the provider, not just
        // silence the callback.
        Assert.Equal(0, GameTimeProvider.Current.PendingTimers);
    }

    [Fact]
    public void Time_scale_zero_pauses_tweens_timers_and_delayed_routines_alike()
    {
        float value = 0;
        bool timerFired = false;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        using IDisposable sub = Observable.Timer(TimeSpan.FromSeconds(1), GameTimeProvider.Current).Subscribe(_ => timerFired = true);

        _h.StepSeconds(0.5f, 0.1f);
        _h.Engine.Time.TimeScale = 0f;
        _h.StepSeconds(10f, 0.1f);

        Assert.Equal(0.5f, value, 4);
        Assert.False(timerFired);

        // Half a second is left on both tween and timer. Five frames of 0.05 s at double speed
        // supply exactly that.
        _h.Engine.Time.TimeScale = 2f;
        _h.StepSeconds(0.25f, 0.05f); // 0.5 s of game time
        Assert.Equal(1f, value, 4);
        Assert.True(timerFired);
    }

    [Fact]
    public void A_timer_made_while_timers_fire_waits_for_the_next_frame()
    {
        var frames = new List<long>();
        GameTimeProvider provider = GameTimeProvider.Current;
        ITimer? inner = null;
        using ITimer outer = provider.CreateTimer(_ =>
        {
            frames.Add(_h.Engine.Time.FrameCount);
            // The inner timer is due at once, yet it must not fire in frame 1, where the outer
            // callback runs, but in frame 2.
            inner = provider.CreateTimer(_ => frames.Add(_h.Engine.Time.FrameCount), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }, null, TimeSpan.FromSeconds(0.1), Timeout.InfiniteTimeSpan);

        _h.Step(3, 0.1f);
        inner?.Dispose();

        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void Seeding_or_restoring_the_random_state_replays_the_sequence()
    {
        GameRandom.Seed(1234);
        float[] first = Draw();
        // Taken after 16 draws, so restoring it replays draws 17 to 32.
        GameRandom.State saved = GameRandom.CurrentState;
        float[] afterSave = Draw();

        GameRandom.Seed(1234);
        Assert.Equal(first, Draw());
        GameRandom.CurrentState = saved;
        Assert.Equal(afterSave, Draw());

        GameRandom.Seed(1235);
        Assert.NotEqual(first, Draw());

        static float[] Draw() => [.. Enumerable.Range(0, 16).Select(_ => GameRandom.Range(0.5f, 5f))];
    }
}
