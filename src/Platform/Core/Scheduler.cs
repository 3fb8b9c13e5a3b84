using System.Collections.Concurrent;
using System.Reflection;

namespace Trailhaul.Platform.Core;

/// <summary>
/// Delayed and repeating calls by operation name, in scaled game time. A name is resolved once per
/// type to a delegate, so once resolved (see <see cref="Behaviour.PrepareInvoke"/>) a call neither
/// looks anything up nor allocates, whether it is scheduled, run or cancelled.
/// </summary>
public sealed class Scheduler
{
    private struct Entry
    {
        public Behaviour Target;
        public Action<Behaviour> Call;
        public string Name;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    // Lets a call fire in the frame whose accumulated float steps land a hair short of it.
    private const double Tolerance = 1e-6;

    // room for the calls of a level's events; more only grow the lists
    private const int Room = 32;

    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>> Calls = new();
    private static readonly MethodInfo OpenCallOf = typeof(Scheduler).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly List<Entry> _entries = new(Room);
    private readonly Engine _engine;
    private bool _running;
    private readonly List<Entry> _added = new(Room);

    internal Scheduler(Engine engine) => _engine = engine;

    /// <summary>The call of a parameterless operation by name on a behaviour of the type, made on first use.</summary>
    internal static Action<Behaviour> CallFor(Type type, string name)
        => Calls.TryGetValue((type, name), out Action<Behaviour>? call) ? call : Calls.GetOrAdd((type, name), static key => MakeCall(key.Item1, key.Item2));

    private static Action<Behaviour> MakeCall(Type type, string name)
    {
        MethodInfo method = MethodCache.FindParameterless(type, name)
            ?? throw new MissingMethodException($"{type.Name} has no parameterless method '{name}' to invoke.");
        // an operation with a result is called for its effect; reflection serves that rare case
        if (method.ReturnType != typeof(void) || method.DeclaringType is not { IsClass: true } declaring) return b => method.Invoke(b, null);
        return (Action<Behaviour>)OpenCallOf.MakeGenericMethod(declaring).Invoke(null, [method])!;
    }

    private static Action<Behaviour> OpenCall<T>(MethodInfo method) where T : class
    {
        Action<T> call = method.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }

    /// <summary>Delayed calls waiting, new ones included.</summary>
    public int Count => _entries.Count + _added.Count;

    internal void Schedule(Behaviour target, string name, float delay, float repeat)
    {
        Action<Behaviour> call = CallFor(target.GetType(), name);
        var e = new Entry { Target = target, Call = call, Name = name, Due = _engine.Time.GameTimeExact + Math.Max(0f, delay), Repeat = repeat };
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
        for (int i = _added.Count - 1; i >= 0; i--)
        {
            Entry e = _added[i];
            if (ReferenceEquals(e.Target, target) && (name is null || e.Name == name)) _added.RemoveAt(i);
        }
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
                if (e.Target.GameObject.ActiveInHierarchy) _engine.InvokeSafely(e.Target, e.Call, e.Name);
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
