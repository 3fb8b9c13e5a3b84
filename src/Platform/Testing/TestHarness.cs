using System.Reflection;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Testing;

/// <summary>
/// A headless engine for tests: behaviour exceptions surface, preferences live in memory, the log is
/// captured instead of printed, input comes from a <see cref="ScriptedInput"/>. Load a scene or build
/// objects in code, then step frames. Dispose puts the process-wide log settings back.
/// </summary>
public sealed class TestHarness : IDisposable
{
    /// <summary>A frame at 60 frames per second.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>The global random generator's seed in every new harness.</summary>
    public const int RandomSeed = 1;

    private readonly bool _consoleBefore;
    private readonly Engine? _engineBefore;
    private bool _disposed;

    /// <param name="assetRoot">Folder of scenes, templates and data assets; none when null.</param>
    /// <param name="assemblies">Assemblies whose types scene files may name.</param>
    public TestHarness(string? assetRoot = null, params Assembly[] assemblies)
    {
        _engineBefore = Engine.CurrentOrNull;
        _consoleBefore = Log.ToConsole;
        Log.ToConsole = false;
        Logs = new LogCapture();
        Engine = new Engine { CatchBehaviourExceptions = false, Preferences = new MemoryPreferenceStore() };
        Input = new ScriptedInput();
        Engine.Input.AddSource(Input);
        foreach (Assembly a in assemblies) Engine.RegisterAssembly(a);
        // a fixed seed so runs repeat; tests that care reseed
        GameRandom.Seed(RandomSeed);
        if (assetRoot is not null)
        {
            Assets = AssetDatabase.Install(Engine, assetRoot);
            // nothing is drawn here: an image file stays a reference to its file, as for a host yet to load it
            Assets.RegisterLoader(".png", context => Texture2D.FromFile(context.FullPath));
        }
    }

    /// <summary>The engine under test; current on the thread that made the harness.</summary>
    public Engine Engine { get; }
    /// <summary>Scripted keys, buttons and axes the engine reads as its input.</summary>
    public ScriptedInput Input { get; }
    /// <summary>Every log line written while the harness lives.</summary>
    public LogCapture Logs { get; }
    /// <summary>The asset database over the assets folder, or null when the harness was made without one.</summary>
    public AssetDatabase? Assets { get; }
    /// <summary>The engine's preference store.</summary>
    public IPreferenceStore Preferences => Engine.Preferences;

    /// <summary>Loads a scene now (its objects are created; their start steps run in the first frame).</summary>
    public void LoadScene(string name)
    {
        Engine.MakeCurrent();
        Engine.Scenes.LoadNow(name);
    }

    /// <summary>Registers a scene built by code under a name and loads it.</summary>
    public void LoadScene(string name, Action build)
    {
        Engine.Scenes.RegisterCodeScene(name, build);
        LoadScene(name);
    }

    /// <summary>Builds objects as one creation batch: every creation step runs before this returns.</summary>
    public T Build<T>(Func<T> build)
    {
        Engine.MakeCurrent();
        Engine.Lifecycle.BeginBatch();
        try
        {
            return build();
        }
        finally
        {
            Engine.Lifecycle.EndBatch();
        }
    }

    /// <summary>A new object with one component, created as its own batch.</summary>
    public T Create<T>(string name = "Object") where T : Component, new()
        => Build(() => new GameObject(name).AddComponent<T>());

    /// <summary>Runs frames of the given unscaled length.</summary>
    public void Step(int frames = 1, float frameTime = DefaultFrameTime)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < frames; i++) Engine.Frame(frameTime);
    }

    /// <summary>Runs frames until at least that many unscaled seconds have passed; returns the frame count.</summary>
    public int StepSeconds(float seconds, float frameTime = DefaultFrameTime)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        int frames = (int)Math.Ceiling(seconds / frameTime - 1e-4);
        Step(frames, frameTime);
        return frames;
    }

    /// <summary>Runs frames until the condition holds; false when it has not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, float frameTime = DefaultFrameTime)
    {
        int frames = (int)Math.Ceiling(maxSeconds / frameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(1, frameTime);
        }
        return condition();
    }

    /// <summary>Log lines captured so far.</summary>
    public IReadOnlyList<LogLine> LogLines => Logs.Lines;

    /// <summary>Disposes the engine, stops capturing logs, and restores the log's console setting and the engine that was current before.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Dispose();
        Logs.Dispose();
        Log.ToConsole = _consoleBefore;
        _engineBefore?.MakeCurrent();
    }
}
