namespace Trailhaul.Platform.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline: Append puts a tween after everything so far, Join
/// starts it with the previous one, Insert at a given time. Each nested tween reads its start value
/// when the sequence first reaches it. Playing backwards (back-and-forth loops) runs the nested tweens
/// in reverse; incremental loops play like restarts.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
    }

    private readonly List<Entry> _entries = [];
    private double _end;
    private double _lastInsert;
    private double _local;
    private int _lastLoop;
    private bool _zeroCallbacksFired;

    internal Sequence() : base(0f, Ease.Linear) { }

    /// <summary>Places the tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Place(tween, _end);

    /// <summary>Starts the tween at the same time as the tween or callback added last.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastInsert);

    /// <summary>Places the tween at a time on the timeline, in seconds.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(tween, Math.Max(0f, atSeconds));

    /// <summary>Adds seconds of waiting at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _end += Math.Max(0f, seconds);
        Duration = (float)_end;
        return this;
    }

    /// <summary>Calls back at the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_end, callback);

    /// <summary>Calls back at a time on the timeline, in seconds.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        double at = Math.Max(0f, atSeconds);
        _entries.Add(new Entry { Callback = callback, Start = at });
        _lastInsert = at;
        _end = Math.Max(_end, at);
        Duration = (float)_end;
        return this;
    }

    private Sequence Place(Tween tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Parent is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.Elapsed > 0f || tween.IsComplete) throw new InvalidOperationException("A tween that has started playing cannot join a sequence.");
        tween.Parent = this;
        double start = at + tween.Delay;
        _entries.Add(new Entry { Tween = tween, Start = start });
        _lastInsert = at;
        _end = Math.Max(_end, start + tween.SpanInSequence);
        Duration = (float)_end;
        return this;
    }

    internal override void Rewind()
    {
        base.Rewind();
        _local = 0;
        _lastLoop = 0;
        _zeroCallbacksFired = false;
        for (int i = 0; i < _entries.Count; i++) _entries[i].Tween?.Rewind();
    }

    private protected override void Capture() { }

    private protected override void Apply(float eased, int increments, int loop)
    {
        double target = eased * _end;
        if (loop != _lastLoop)
        {
            bool wasBackward = LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
            double passEnd = wasBackward ? 0 : _end;
            Move(_local, passEnd);
            _local = passEnd;
            if (LoopType != LoopType.Yoyo)
            {
                Move(_local, 0);
                _local = 0;
                _zeroCallbacksFired = false;
            }
            _lastLoop = loop;
        }
        Move(_local, target);
        _local = target;
    }

    private void Move(double from, double to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                Entry e = _entries[i];
                if (e.Start > to) continue;
                if (e.Tween is { } t)
                {
                    if (e.Start + t.SpanInSequence < from) continue;
                    t.SetNestedPosition(to - e.Start);
                }
                else if (e.Start > from || (e.Start == 0 && !_zeroCallbacksFired))
                {
                    e.Callback!();
                }
                if (!IsActive) return;
            }
            if (to >= 0) _zeroCallbacksFired = true;
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                Entry e = _entries[i];
                if (e.Tween is not { } t || e.Start > from || e.Start + t.SpanInSequence < to) continue;
                t.SetNestedPosition(to - e.Start);
                if (!IsActive) return;
            }
        }
    }

    internal override bool TargetsAlive()
    {
        if (!base.TargetsAlive()) return false;
        for (int i = 0; i < _entries.Count; i++)
        {
            Tween? t = _entries[i].Tween;
            if (t is not null && t.IsActive && !t.TargetsAlive()) return false;
        }
        return true;
    }

    internal bool Targets(Core.EngineObject target)
    {
        if (ReferenceEquals(Target, target)) return true;
        for (int i = 0; i < _entries.Count; i++)
        {
            Tween? t = _entries[i].Tween;
            if (t is null) continue;
            if (ReferenceEquals(t.Target, target) || (t is Sequence s && s.Targets(target))) return true;
        }
        return false;
    }
}
