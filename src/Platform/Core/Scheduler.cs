using System.Reflection;

namespace Trailhaul.Platform.Core;

/// <summary>Delayed and repeating calls by operation name, in scaled game time.</summary>
public sealed class Scheduler
{
    private struct Entry
    {
        public Behaviour Target;
        public MethodInfo Method;
        public string Name;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    // Lets a call fire in the frame whose accumulated float steps land a hair short of it.
    private const double Tolerance = 1e-6;

    private readonly List<Entry> _entries = [];
    private readonly Engine _engine;
    private bool _running;
    private readonly List<Entry> _added = [];

    internal Scheduler(Engine engine) => _engine = engine;

    /// <summary>Delayed calls waiting, new ones included.</summary>
    public int Count => _entries.Count + _added.Count;

    internal void Schedule(Behaviour target, string name, float delay, float repeat)
    {
        MethodInfo method = MethodCache.FindParameterless(target.GetType(), name)
            ?? throw new MissingMethodException($"{target.GetType().Name} has no parameterless method '{name}' to invoke.");
        var e = new Entry { Target = target, Method = method, Name = name, Due = _engine.Time.GameTimeExact + Math.Max(0f, delay), Repeat = repeat };
        (_running ? _added : _entries).Add(e);
    }

    internal void Cancel(Behaviour target, string? name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (ReferenceEquals(e.Target, target) && (name is null || e.Name == name))
            {
                e.Cancelled = true;
                _entries[i] = e;
            }
        }
        _added.RemoveAll(e => ReferenceEquals(e.Target, target) && (name is null || e.Name == name));
    }

    internal bool IsScheduled(Behaviour target, string name)
    {
        foreach (Entry e in _entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && e.Name == name) return true;
        }
        foreach (Entry e in _added)
        {
            if (ReferenceEquals(e.Target, target) && e.Name == name) return true;
        }
        return false;
    }

    internal void Run()
    {
        double now = _engine.Time.GameTimeExact + Tolerance;
        _running = true;
        try
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                Entry e = _entries[i];
                if (e.Cancelled || e.Target.IsDestroyed || e.Due > now) continue;
                if (e.Repeat > 0f)
                {
                    e.Due += e.Repeat;
                    _entries[i] = e;
                }
                else
                {
                    e.Cancelled = true;
                    _entries[i] = e;
                }
                if (e.Target.GameObject.ActiveInHierarchy) _engine.InvokeSafely(e.Target, e.Method);
            }
        }
        finally
        {
            _running = false;
        }
        _entries.RemoveAll(static e => e.Cancelled || e.Target.IsDestroyed);
        if (_added.Count > 0)
        {
            _entries.AddRange(_added);
            _added.Clear();
        }
    }
}
