using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Acceptance;

/// <summary>Who drives: the driving bot, or the test through <see cref="LevelPlay.Input"/> and <see cref="LevelPlay.HudButton"/>.</summary>
public enum Driver
{
    Bot,
    Script,
}

/// <summary>One visit of a level: which slot, when it was left or finished, and how.</summary>
public sealed class Visit
{
    public int Level { get; init; }
    public string Template { get; init; } = "";
    /// <summary>Game seconds from the level's load to the win panel opening; null while unfinished.</summary>
    public float? FinishSeconds { get; internal set; }
    public bool GameOverShown { get; internal set; }
    public bool Completed => FinishSeconds is not null;
    public override string ToString() => $"{Template}#{Level}: " + (Completed ? $"{FinishSeconds:F2} s" : "not finished") + (GameOverShown ? ", game over" : "");
}

/// <summary>
/// Plays an authored level of the real main scene headless, with the shipped templates, and lets
/// a test read what happened there.
/// <code>
/// using var play = LevelPlay.Start("WaterTest", fps: 24);   // or a slot: LevelPlay.Start(4)
/// var pool = play.Find&lt;SpindraSurface&gt;("Pool");
/// float? t = play.DriveToFinish(60f, each: () => deepest = MathF.Max(deepest, ...));
/// Assert.NotNull(t);
/// play.AssertNoErrors();
/// </code>
/// The bot drives by default (<see cref="Driver.Script"/> leaves the keys and the HUD buttons to
/// the test). Each frame runs the bot, the engine, then the test's callback, then takes the render
/// textures' requested passes as the headless host's null renderer does: a callback that wants to
/// see a pass's settings reads them before that (<see cref="CustomRenderTexture.TakePendingWork"/>).
/// Every scene load starts a new <see cref="Visit"/>, so a test can play on through the win panel's
/// NEXT into the following levels and read them all.
/// </summary>
public sealed class LevelPlay : IDisposable
{
    private readonly List<Visit> _visits = [];
    private int _seenLoads;

    private LevelPlay(string assetRoot, float fps, Driver driver)
    {
        if (!(fps > 0f)) throw new ArgumentOutOfRangeException(nameof(fps));
        Harness = new TestHarness(assetRoot, typeof(GameManager).Assembly);
        Fps = fps;
        Frame = 1f / fps;
        if (driver == Driver.Bot)
        {
            Bot = new DrivingBot();
            Bot.Begin(Harness.Engine);
        }
    }

    /// <summary>Plays the main scene as shipped from the level in this slot of its list.</summary>
    public static LevelPlay Start(int slot, float fps = 60f, Driver driver = Driver.Bot)
    {
        var play = new LevelPlay(ShippedAssets.Root, fps, driver);
        play.Harness.Preferences.SetInt("Level", slot);
        play.Load(ShippedAssets.MainScene);
        return play;
    }

    /// <summary>
    /// Plays a level by name ("WaterTest") or template path: from its slot when the main scene lists
    /// it, else from a copy of the main scene that lists only it.
    /// </summary>
    public static LevelPlay Start(string level, float fps = 60f, Driver driver = Driver.Bot)
    {
        int slot = ShippedAssets.IndexOf(level);
        return slot >= 0 ? Start(slot, fps, driver) : StartAlone(ShippedAssets.TemplatePathOf(level), fps, driver);
    }

    /// <summary>Plays a copy of the main scene whose level list is only this template.</summary>
    public static LevelPlay StartAlone(string levelTemplate, float fps = 60f, Driver driver = Driver.Bot)
    {
        string scene = ShippedAssets.SceneWithOnly(levelTemplate);
        var play = new LevelPlay(ShippedAssets.CopyRoot, fps, driver);
        play.Harness.Preferences.SetInt("Level", 0);
        play.Load(scene);
        return play;
    }

    private void Load(string scene)
    {
        Harness.LoadScene(scene);
        NoteLoads();
    }

    public TestHarness Harness { get; }
    public Engine Engine => Harness.Engine;
    /// <summary>Keys, pointer and clicks for <see cref="Driver.Script"/> runs (the bot has its own source).</summary>
    public ScriptedInput Input => Harness.Input;
    public DrivingBot? Bot { get; }
    public float Fps { get; }
    /// <summary>Seconds per frame.</summary>
    public float Frame { get; }

    /// <summary>Every level visited so far, the current one last.</summary>
    public IReadOnlyList<Visit> Visits => _visits;
    public Visit Current => _visits[^1];
    public int CurrentLevel => GameManager.Instance is { } gm && gm ? gm.CurrentLevel : -1;
    public float SinceLevelLoad => Engine.Time.TimeSinceLevelLoad;
    public float GameSeconds => (float)Engine.Time.GameTimeExact;

    // ----- playing

    /// <summary>
    /// Seed the game's random numbers again before every level load, as the first load had them:
    /// repeated visits then draw the same numbers, so any difference between them is left-over state.
    /// </summary>
    public bool ReseedRandomEachLevel { get; set; }

    /// <summary>Runs frames: the bot (if any), the engine, the callback, then the null renderer.</summary>
    public void Step(int frames = 1, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Bot?.BeforeFrame(Engine, Frame);
            if (ReseedRandomEachLevel && Engine.Scenes.PendingLoad is not null) GameRandom.Seed(TestHarness.RandomSeed);
            Harness.Step(1, Frame);
            NoteLoads();
            NoteOutcome();
            each?.Invoke();
            TakeRenderWork();
        }
    }

    /// <summary>Plays this many game seconds at the chosen frame rate.</summary>
    public void Play(float seconds, Action? each = null) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f), each);

    /// <summary>Plays until the condition holds after a frame; false when it did not within the limit.</summary>
    public bool PlayUntil(Func<bool> condition, float maxSeconds, Action? each = null)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Step(1, each);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Plays until the win panel opens; the game seconds since the level's load then, or null.</summary>
    public float? DriveToFinish(float maxSeconds = 60f, Action? each = null)
        => PlayUntil(() => WinPanelOpen, maxSeconds, each) ? Current.FinishSeconds ?? SinceLevelLoad : null;

    /// <summary>Plays on until the next scene load (the bot presses NEXT on the win panel); false when none came.</summary>
    public bool PlayToNextLoad(float maxSeconds = 5f, Action? each = null)
    {
        int loads = Engine.Scenes.LoadCount;
        return PlayUntil(() => Engine.Scenes.LoadCount > loads, maxSeconds, each);
    }

    // ----- reading the level

    public OffroadCarController? Truck => PlayerController.Instance is { } p && p ? p.MOffroadCarController is { } t && t ? t : null : null;
    public Rigidbody? TruckBody => Truck?.GetComponent<Rigidbody>();

    /// <summary>The object of that name in the scene (active or not); fails the test when there is none.</summary>
    public GameObject Object(string name)
        => FindObject(name) ?? throw new Xunit.Sdk.XunitException($"no object named '{name}' in {Current}");

    public GameObject? FindObject(string name)
    {
        foreach (GameObject root in Engine.Scenes.AllRoots())
        {
            GameObject? found = FindIn(root.Transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name && !t.GameObject.IsDestroyed) return t.GameObject;
        foreach (Transform c in t.Children)
        {
            GameObject? found = FindIn(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The component of that type on the named object.</summary>
    public T Find<T>(string objectName) where T : class
        => Object(objectName).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>Every component of that type in the scene, inactive objects included.</summary>
    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        foreach (GameObject root in Engine.Scenes.AllRoots())
        {
            if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        }
        return list;
    }

    public IReadOnlyList<ParticleSystem> ParticleSystems => RenderWorld.Of(Engine).ParticleSystems;
    public IReadOnlyList<CustomRenderTexture> RenderTextures => RenderWorld.Of(Engine).CustomTextures;

    // ----- panels and HUD

    public UIManager? Hud => UIManager.Instance is { } h && h ? h : null;
    public bool WinPanelOpen => IsOpen(Hud?.MCompletePanel);
    public bool GameOverOpen => IsOpen(Hud?.MGameOverPanel);

    /// <summary>Names of the HUD's panels now shown.</summary>
    public IReadOnlyList<string> OpenPanels
    {
        get
        {
            UIManager? hud = Hud;
            if (hud is null) return [];
            GameObject?[] panels = [hud.MCompletePanel, hud.MGameOverPanel, hud.MCarButtonControllerPanel, hud.MCarControllerPanel];
            return [.. panels.Where(IsOpen).Select(p => p!.Name)];
        }
    }

    private static bool IsOpen(GameObject? panel) => panel is not null && panel && panel.ActiveInHierarchy;

    /// <summary>The HUD's hold button that calls this operation (for example "MoveForward" or "StopMoving").</summary>
    public UIHoldButton? HudButton(string operation)
    {
        foreach (UIHoldButton b in All<UIHoldButton>())
        {
            if (b && b.Calls(operation)) return b;
        }
        return null;
    }

    // ----- the log

    public IReadOnlyList<string> Errors => Harness.Logs.Messages(LogLevel.Error);
    public IReadOnlyList<string> Warnings => Harness.Logs.Messages(LogLevel.Warning);

    public void AssertNoErrors() => Assert.True(Errors.Count == 0, "errors in the log:\n" + string.Join("\n", Errors));

    /// <summary>No warning and no error in the log.</summary>
    public void AssertCleanLog()
    {
        string[] bad = [.. Harness.Logs.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => $"[{l.Level}] {l.Message}")];
        Assert.True(bad.Length == 0, "warnings or errors in the log:\n" + string.Join("\n", bad.Take(20)));
    }

    // ----- bookkeeping

    private void NoteLoads()
    {
        int loads = Engine.Scenes.LoadCount;
        if (loads == _seenLoads) return;
        _seenLoads = loads;
        int level = CurrentLevel;
        IReadOnlyList<string> list = LevelList();
        _visits.Add(new Visit { Level = level, Template = level >= 0 && level < list.Count ? ShippedAssets.NameOf(list[level]) : "?" });
    }

    private IReadOnlyList<string> _levelList = [];
    private string? _levelListScene;

    // the list of the scene in play (the copied single-level scenes list one template)
    private IReadOnlyList<string> LevelList()
    {
        string scene = Engine.Scenes.ActiveName;
        if (_levelListScene == scene) return _levelList;
        _levelListScene = scene;
        string file = Path.Combine(Harness.Assets?.Root ?? ShippedAssets.Root, "scenes", scene + ".scene.json");
        _levelList = File.Exists(file) ? ShippedAssets.LevelsOf(file) : [];
        return _levelList;
    }

    private void NoteOutcome()
    {
        if (_visits.Count == 0) return;
        Visit v = _visits[^1];
        if (v.FinishSeconds is null && WinPanelOpen) v.FinishSeconds = SinceLevelLoad;
        if (GameOverOpen) v.GameOverShown = true;
    }

    private void TakeRenderWork()
    {
        RenderWorld world = RenderWorld.Of(Engine);
        IReadOnlyList<CustomRenderTexture> textures = world.CustomTextures;
        for (int i = 0; i < textures.Count; i++) textures[i].TakePendingWork();
        world.PruneCustomTextures();
    }

    public void Dispose() => Harness.Dispose();
}
