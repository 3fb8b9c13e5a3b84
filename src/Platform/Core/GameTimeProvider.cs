namespace Trailhaul.Platform.Core;

/// <summary>
/// A time provider that counts scaled game time, for R3 timers and anything else that takes a
/// <see cref="TimeProvider"/>: timers fire on the main thread inside the frame step and stand still
/// at time scale 0. Timestamps are game seconds in ticks; the wall clock reads start time plus game time.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    private readonly List<GameTimer> _timers = [];
#pragma warning disable RS0030 // only an anchor: timers count game time from it
    private readonly DateTimeOffset _epoch = DateTimeOffset.UtcNow;
#pragma warning restore RS0030
    private long _now;
    private bool _firing;

    /// <summary>The provider of the calling thread's engine.</summary>
    public static GameTimeProvider Current => Engine.Current.GetOrAddSystem<GameTimers>().Provider;

    /// <summary>Game time this provider has counted, in ticks of 100 ns.</summary>
    public long NowTicks => _now;

    /// <summary>Timestamps count ticks of 100 ns.</summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    /// <summary>Game time counted so far, in ticks.</summary>
    public override long GetTimestamp() => _now;
    /// <summary>Start time plus game time counted so far.</summary>
    public override DateTimeOffset GetUtcNow() => _epoch.AddTicks(_now);

    /// <summary>Timers armed and waiting to fire.</summary>
    public int PendingTimers
    {
        get
        {
            int n = 0;
            foreach (GameTimer t in _timers) if (t.Armed) n++;
            return n;
        }
    }

    /// <summary>A timer that fires on the main thread in the frame step once the game time has passed its due time.</summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves game time on and fires the timers that came due, in due order per pass.</summary>
    internal void Advance(double seconds)
    {
        if (seconds > 0) _now += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        if (_firing) return;
        _firing = true;
        try
        {
            // timers armed while firing wait for the next frame, so a zero-delay chain cannot spin
            int count = _timers.Count;
            for (int i = 0; i < count; i++)
            {
                GameTimer t = _timers[i];
                if (t.Armed && t.Due <= _now) t.Fire(_now);
            }
            int write = 0;
            for (int i = 0; i < _timers.Count; i++)
            {
                GameTimer t = _timers[i];
                if (!t.Disposed && (t.Armed || i >= count)) _timers[write++] = t;
            }
            _timers.RemoveRange(write, _timers.Count - write);
        }
        finally
        {
            _firing = false;
        }
    }

    private sealed class GameTimer(GameTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long Due;
        public long Period;
        public bool Armed;
        public bool Disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            Armed = dueTime != Timeout.InfiniteTimeSpan;
            if (Armed) Due = owner._now + Math.Max(0, dueTime.Ticks);
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            if (Armed && !owner._timers.Contains(this)) owner._timers.Add(this);
            return true;
        }

        public void Fire(long now)
        {
            if (Period > 0)
            {
                Due += Period;
                if (Due <= now) Due = now + Period; // a long frame fires once, not in a burst
            }
            else Armed = false;
            callback(state);
        }

        public void Dispose()
        {
            Disposed = true;
            Armed = false;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Drives the engine's <see cref="GameTimeProvider"/> on the frame step with scaled frame time.</summary>
public sealed class GameTimers : EngineSystem
{
    /// <summary>The provider this system advances.</summary>
    public GameTimeProvider Provider { get; } = new();

    /// <summary>Advances game time by the frame's scaled seconds.</summary>
    public override void FrameUpdate(float deltaTime) => Provider.Advance(deltaTime);
}
