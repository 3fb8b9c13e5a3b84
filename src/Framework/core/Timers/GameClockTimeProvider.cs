/*
 * Runs .NET timers on engine game time. CreateTimer makes a GameTimer, whose Change puts it in the
 * shared _timers list with an absolute due time in game seconds. Driver calls Advance once per
 * frame step, which collects the due timers and then fires them, so callbacks run inside the frame
 * step.
 */
using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>
/// A time provider whose clock is the engine's scaled game time; its timers fire in the frame
/// step once their game time is due.
/// </summary>
internal sealed class GameClockTimeProvider : TimeProvider
{
    private const long Frequency = 10_000_000;
    private readonly List<GameTimer> _timers = [];
    /// <summary>
    /// Snapshot of the timers due in this step, so callbacks can add to or remove from _timers
    /// without breaking the loop that runs them.
    /// </summary>
    private readonly List<GameTimer> _due = [];
    private readonly Func<double> _clock;

    public GameClockTimeProvider(Func<double> clock) => _clock = clock;

    private double Now => _clock();

    public override long TimestampFrequency => Frequency;

    public override long GetTimestamp() => (long)(Now * Frequency);

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddSeconds(Now);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    internal void Advance()
    {
        if (_timers.Count == 0) return;
        double now = Now;
        _due.Clear();
        foreach (GameTimer t in _timers)
        {
            // The small tolerance absorbs rounding: a timer due at 1.0000005 already fires when
            // the clock reads 1.0.
            if (t.Due <= now + 1e-6) _due.Add(t);
        }
        foreach (GameTimer t in _due)
        {
            // A callback earlier in this pass may have disposed or stopped this timer.
            if (!_timers.Contains(t)) continue;
            // Rescheduled or removed before firing, so a Change or Dispose made by the callback
            // has the last word. The period is added to the old due time, which avoids drift: due
            // at 1.0 with period 0.5 and fired at 1.1, it is next due at 1.5.
            if (t.Period is { } p) t.Due += p;
            else _timers.Remove(t);
            t.Fire();
        }
    }

    private sealed class GameTimer(GameClockTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public double Due;
        public double? Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // Removing first keeps a timer in the list at most once, and with an infinite due time
            // leaves it stopped.
            owner._timers.Remove(this);
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            Due = owner.Now + Math.Max(0, dueTime.TotalSeconds);
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? null : period.TotalSeconds;
            owner._timers.Add(this);
            return true;
        }

        public void Dispose() => owner._timers.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>Feeds the provider with the engine's game time once per frame step.</summary>
    internal sealed class Driver : EngineSystem
    {
        public Driver() => Provider = new GameClockTimeProvider(() => Engine.Time.GameTimeExact);

        public GameClockTimeProvider Provider { get; }

        public override void FrameUpdate(float deltaTime) => Provider.Advance();
    }
}
