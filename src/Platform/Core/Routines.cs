using System.Collections;

namespace Trailhaul.Platform.Core;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal readonly Behaviour Owner;
    internal readonly IEnumerator Body;
    internal double ResumeAt;
    internal Coroutine? WaitingFor;
    internal Func<bool>? WaitUntil;
    internal Coroutine? Waiter;
    internal bool Started;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Yield from a routine to resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Seconds of scaled game time to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume in the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>Checked once per frame; the routine resumes when it returns true.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Routines resumed once per frame after the frame step; <c>yield return null</c> waits one frame.</summary>
public sealed class Routines
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _active = [];
    private readonly List<Coroutine> _pending = [];
    private bool _running;

    internal Routines(Engine engine) => _engine = engine;

    /// <summary>Routines running or about to start.</summary>
    public int Count => _active.Count + _pending.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator body)
    {
        var co = new Coroutine(owner, body);
        Advance(co);
        if (!co.IsDone) (_running ? _pending : _active).Add(co);
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is not null) co.IsDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (Coroutine co in _active)
        {
            if (ReferenceEquals(co.Owner, owner)) co.IsDone = true;
        }
        foreach (Coroutine co in _pending)
        {
            if (ReferenceEquals(co.Owner, owner)) co.IsDone = true;
        }
    }

    internal void Run()
    {
        double now = _engine.Time.GameTimeExact + 1e-6;
        _running = true;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                Coroutine co = _active[i];
                if (co.IsDone) continue;
                if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy)
                {
                    // a routine ends with its object, and when the object is deactivated
                    co.IsDone = true;
                    continue;
                }
                if (co.WaitingFor is { IsDone: false }) continue;
                if (co.ResumeAt > now) continue;
                if (co.WaitUntil is not null && !co.WaitUntil()) continue;
                Advance(co);
            }
        }
        finally
        {
            _running = false;
        }
        _active.RemoveAll(static c => c.IsDone);
        if (_pending.Count > 0)
        {
            _active.AddRange(_pending);
            _pending.Clear();
        }
    }

    private void Advance(Coroutine co)
    {
        co.WaitingFor = null;
        co.WaitUntil = null;
        bool more;
        try
        {
            more = co.Body.MoveNext();
        }
        catch (Exception ex)
        {
            co.IsDone = true;
            Log.Exception(ex, $"Routine on {co.Owner.Name} failed");
            return;
        }
        if (!more)
        {
            co.IsDone = true;
            // the routine that yielded this one carries on in the same frame
            if (co.Waiter is { IsDone: false } waiter && ReferenceEquals(waiter.WaitingFor, co)) Advance(waiter);
            return;
        }
        switch (co.Body.Current)
        {
            case null:
                co.ResumeAt = 0;
                break;
            case WaitForSeconds w:
                co.ResumeAt = _engine.Time.GameTimeExact + w.Seconds;
                break;
            case WaitUntil u:
                co.ResumeAt = 0;
                co.WaitUntil = u.Condition;
                break;
            case Coroutine other:
                co.WaitingFor = other;
                other.Waiter = co;
                break;
            case IEnumerator nested:
                var child = new Coroutine(co.Owner, nested) { Waiter = co };
                co.WaitingFor = child;
                Advance(child);
                if (!child.IsDone) (_running ? _pending : _active).Add(child);
                break;
            default:
                co.ResumeAt = 0;
                break;
        }
    }
}
