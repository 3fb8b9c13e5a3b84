using System.Diagnostics;
using System.Reflection;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Core;

/// <summary>
/// One running game: clocks, objects, scenes, systems and the frame loop. The engine of the
/// calling thread is <see cref="Current"/>; game code reaches it through the static facades.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? s_current;

    private readonly List<EngineSystem> _systems = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _accumulator;

    /// <summary>Creates an engine with its clocks, scene manager and input system, and makes it the calling thread's current engine.</summary>
    public Engine()
    {
        s_current = this;
        Time = new GameTime();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Routines = new Routines(this);
        Scenes = new SceneManager(this);
        Types = new TypeRegistry();
        Input = new InputState();
        AddSystem(Input);
    }

    /// <summary>The calling thread's engine; throws when none runs on this thread.</summary>
    public static Engine Current => s_current ?? throw new InvalidOperationException("No engine runs on this thread.");
    /// <summary>The calling thread's engine, or null when none runs on it.</summary>
    public static Engine? CurrentOrNull => s_current;

    /// <summary>The clocks: frame, physics step and time scale.</summary>
    public GameTime Time { get; }
    /// <summary>Creation, enabling, start and destroy steps of behaviours.</summary>
    public Lifecycle Lifecycle { get; }
    /// <summary>Delayed and repeating calls by method name.</summary>
    public Scheduler Scheduler { get; }
    /// <summary>Routines started by behaviours.</summary>
    public Routines Routines { get; }
    /// <summary>Active scene, persistent root and scene loading.</summary>
    public SceneManager Scenes { get; }
    /// <summary>The assemblies searched for component and hook types by name.</summary>
    public TypeRegistry Types { get; }
    /// <summary>Keyboard, pointer and gamepad state for this frame.</summary>
    public InputState Input { get; }
    /// <summary>Where preferences are kept; in memory until the host sets a file store.</summary>
    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();
    /// <summary>Where scenes, templates and resources are loaded from; null until the host sets one.</summary>
    public IAssetSource? Assets { get; set; }

    /// <summary>The platform the game believes it runs on (ad keys and SDK choices read it).</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>Log and continue when a callback throws (the game); tests turn it off to see failures.</summary>
    public bool CatchBehaviourExceptions { get; set; } = true;

    /// <summary>False once <see cref="Quit"/> was called or the engine was disposed; the host ends its loop then.</summary>
    public bool IsPlaying { get; private set; } = true;
    /// <summary>The systems in the order they run each phase.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Adds a system at the end of the run order and returns it.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        _systems.Add(system);
        return system;
    }

    /// <summary>The first system of type T, or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    /// <summary>The first system of type T, adding a new one when there is none.</summary>
    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    /// <summary>Makes the assembly's component and hook types known by name.</summary>
    public void RegisterAssembly(Assembly assembly) => Types.Add(assembly);

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>
    /// One frame: input, as many physics steps as the scaled time allows, the frame step with
    /// delayed calls, routines, tweens and timers, the late frame step, then deferred destroys.
    /// Drawing and the GUI pass are the host's, after this returns.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        s_current = this;
        GameTime t = Time;
        Scenes.ApplyPendingLoad();

        float dt = unscaledDeltaTime * t.TimeScale;
        t.UnscaledDeltaTime = unscaledDeltaTime;
        t.FrameDeltaTime = dt;
        t.UnscaledTime += unscaledDeltaTime;
        t.FrameCount++;

        for (int i = 0; i < _systems.Count; i++)
        {
            RunContext.Enter("frame start", _systems[i]);
            _systems[i].FrameStart();
        }
        RunContext.Leave();

        Lifecycle.RunPendingStarts();
        _accumulator += dt;
        int steps = 0;
        double fixedDt = t.FixedDeltaTime;
        while (_accumulator + 1e-9 >= fixedDt)
        {
            if (steps == t.MaxFixedStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            FixedStep((float)fixedDt);
            _accumulator -= fixedDt;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;

        t.GameTimeExact += dt;
        Lifecycle.RunPendingStarts();
        RunList(Lifecycle.Updates, Callback.Update);
        Scheduler.Run();
        Routines.Run();
        for (int i = 0; i < _systems.Count; i++)
        {
            RunContext.Enter("frame update", _systems[i]);
            _systems[i].FrameUpdate(dt);
        }
        RunContext.Leave();
        RunList(Lifecycle.LateUpdates, Callback.LateUpdate);

        Lifecycle.FlushDestroys();
        for (int i = 0; i < _systems.Count; i++)
        {
            RunContext.Enter("frame end", _systems[i]);
            _systems[i].FrameEnd();
        }
        RunContext.Leave();
    }

    /// <summary>A new level starts its physics steps in phase with its frames, whatever the last level left over.</summary>
    internal void RestartStepPhase() => _accumulator = 0;

    /// <summary>Fraction of a physics step elapsed since the last one, for drawing interpolated poses.</summary>
    public float InterpolationAlpha => (float)Math.Clamp(_accumulator / Time.FixedDeltaTime, 0.0, 1.0);

    private void FixedStep(float fixedDt)
    {
        GameTime t = Time;
        t.InFixedStep = true;
        try
        {
            Lifecycle.RunPendingStarts();
            RunList(Lifecycle.FixedUpdates, Callback.FixedUpdate);
            for (int i = 0; i < _systems.Count; i++)
            {
                RunContext.Enter("physics step", _systems[i]);
                _systems[i].FixedStep(fixedDt);
            }
            RunContext.Leave();
            t.FixedTimeExact += fixedDt;
            t.FixedStepCount++;
        }
        finally
        {
            t.InFixedStep = false;
        }
    }

    /// <summary>The immediate-mode GUI pass; the host calls it after drawing.</summary>
    public void RunGui() => RunList(Lifecycle.Guis, Callback.OnGUI);

    private void RunList(BehaviourList list, Callback which)
    {
        list.Compact();
        int n = list.PassLength;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = list[i];
            if (b is null || b.IsDestroyed) continue;
            RunContext.Enter(PhaseName(which), b);
            if (CatchBehaviourExceptions)
            {
                try
                {
                    Dispatch(b, which);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, RunContext.Describe(PhaseName(which), b));
                }
            }
            else Dispatch(b, which);
        }
        RunContext.Leave();
    }

    private static string PhaseName(Callback which) => which switch
    {
        Callback.Update => "Update",
        Callback.LateUpdate => "LateUpdate",
        Callback.FixedUpdate => "FixedUpdate",
        Callback.OnGUI => "OnGUI",
        _ => "callback",
    };

    private static void Dispatch(Behaviour b, Callback which)
    {
        switch (which)
        {
            case Callback.Update: b.Update(); break;
            case Callback.LateUpdate: b.LateUpdate(); break;
            case Callback.FixedUpdate: b.FixedUpdate(); break;
            case Callback.OnGUI: b.OnGUI(); break;
        }
    }

    internal void InvokeSafely(Behaviour target, Action<Behaviour> call, string name)
    {
        RunContext.Enter("delayed call", target);
        if (!CatchBehaviourExceptions)
        {
            try { call(target); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
            return;
        }
        try
        {
            call(target);
        }
        catch (Exception ex)
        {
            Log.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, RunContext.Describe($"delayed call {name}", target));
        }
    }

    /// <summary>Seconds of wall time since this engine was created.</summary>
    public double WallSeconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Asks the host to end its frame loop.</summary>
    public void Quit() => IsPlaying = false;

    /// <summary>Destroys every object (their destroy steps run), disposes the systems that are disposable and clears the current engine.</summary>
    public void Dispose()
    {
        IsPlaying = false;
        foreach (GameObject root in Scenes.AllRoots().ToArray())
        {
            if (!root.IsDestroyed) Lifecycle.DestroyNow(root);
        }
        foreach (EngineSystem s in _systems) (s as IDisposable)?.Dispose();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
