namespace Trailhaul.Platform.Core;

/// <summary>
/// The active scene, the persistent root and scene loading. A requested load is carried out at
/// the start of the next frame; the old scene's objects are destroyed, survivors are kept.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action> _codeScenes = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = [];
    private string? _pendingLoad;
    private bool _firstSceneLoaded;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Active = new Scene("Untitled");
        Persistent = new Scene("DontDestroyOnLoad", persistent: true);
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene Active { get; private set; }
    /// <summary>The scene whose objects survive scene loads.</summary>
    public Scene Persistent { get; }
    /// <summary>Name of the active scene.</summary>
    public string ActiveName => Active.Name;
    /// <summary>Scene loads carried out so far.</summary>
    public int LoadCount { get; private set; }
    /// <summary>True while a loaded scene's objects are created and run their creation steps.</summary>
    internal bool Building { get; private set; }
    /// <summary>The scene that will be loaded at the start of the next frame, or null.</summary>
    public string? PendingLoad => _pendingLoad;

    /// <summary>Registers a scene built by code (tests, generated scenes); it wins over files of the same name.</summary>
    public void RegisterCodeScene(string name, Action build) => _codeScenes[name] = build;

    /// <summary>Adds a place scenes are read from; sources are asked in the order added.</summary>
    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>Requests a scene load, carried out at the start of the next frame.</summary>
    public void Load(string sceneName) => _pendingLoad = sceneName;

    /// <summary>Requests a reload of the active scene by its name.</summary>
    public void ReloadActive() => Load(Active.Name);

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is null) return;
        string name = _pendingLoad;
        _pendingLoad = null;
        int loads = LoadCount;
        try
        {
            LoadNow(name);
        }
        catch (Exception ex)
        {
            Log.Error(LoadCount == loads
                ? $"Scene '{name}' could not be loaded; the current scene stays. {ex.Message}"
                : $"Scene '{name}' could not be built; its objects were removed again. {ex.Message}");
        }
    }

    /// <summary>Loads a scene at once. A broken scene throws before anything is destroyed.</summary>
    public void LoadNow(string sceneName)
    {
        // hooks run before anything of the first scene is read: they may declare what its assets use
        if (!_firstSceneLoaded)
        {
            StartupHooks.Run(StartupStage.BeforeFirstScene, _engine.Types.Assemblies);
            Services.Container.ProjectContext.PrepareFirstScene(_engine);
        }

        Action? build = null;
        IPreparedScene? prepared = null;
        if (!_codeScenes.TryGetValue(sceneName, out build))
        {
            foreach (ISceneSource source in _sources)
            {
                prepared = source.Prepare(sceneName);
                if (prepared is not null) break;
            }
            if (prepared is null) throw new FileNotFoundException($"No scene named '{sceneName}'.");
        }

        foreach (EngineSystem s in _engine.Systems) s.SceneUnloading();
        _engine.Lifecycle.FlushDestroys();
        foreach (GameObject root in Active.Roots.ToArray())
        {
            if (!root.IsDestroyed) _engine.Lifecycle.DestroyNow(root);
        }
        Active = new Scene(sceneName);
        _engine.Time.LevelLoadTime = _engine.Time.GameTimeExact;
        _engine.Time.LevelLoadFixedTime = _engine.Time.FixedTimeExact;
        _engine.RestartStepPhase();
        LoadCount++;

        Building = true;
        try
        {
            _engine.Lifecycle.BeginBatch();
            try
            {
                if (build is not null) build();
                else prepared!.Build();
            }
            finally
            {
                _engine.Lifecycle.EndBatch();
            }
        }
        catch (Assets.AssetLoadException)
        {
            // a template read on first use was refused: nothing half-built stays
            foreach (GameObject root in Active.Roots.ToArray())
            {
                if (!root.IsDestroyed) _engine.Lifecycle.DestroyNow(root);
            }
            throw;
        }
        finally
        {
            Building = false;
        }
        foreach (EngineSystem s in _engine.Systems) s.SceneLoaded(sceneName);

        if (!_firstSceneLoaded)
        {
            _firstSceneLoaded = true;
            StartupHooks.Run(StartupStage.AfterFirstScene, _engine.Types.Assemblies);
        }
    }

    internal void AddRoot(GameObject go)
    {
        go.OwnerScene ??= Active;
        go.OwnerScene.Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => go.OwnerScene?.Roots.Remove(go);

    internal void MakePersistent(GameObject root)
    {
        if (root.OwnerScene == Persistent) return;
        root.OwnerScene?.Roots.Remove(root);
        root.OwnerScene = Persistent;
        Persistent.Roots.Add(root);
        foreach (Transform child in root.Transform.Children) MarkOwner(child, Persistent);
    }

    private static void MarkOwner(Transform t, Scene scene)
    {
        t.GameObject.OwnerScene = scene;
        foreach (Transform c in t.Children) MarkOwner(c, scene);
    }

    /// <summary>Root objects of the active scene, then of the persistent root.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (GameObject go in Active.Roots.ToArray()) yield return go;
        foreach (GameObject go in Persistent.Roots.ToArray()) yield return go;
    }
}

/// <summary>Static access to scene loading for game code.</summary>
public static class Scenes
{
    /// <summary>Name of the active scene.</summary>
    public static string ActiveName => Engine.Current.Scenes.ActiveName;
    /// <summary>Requests a scene load at the start of the next frame.</summary>
    public static void Load(string sceneName) => Engine.Current.Scenes.Load(sceneName);
    /// <summary>Requests a reload of the active scene at the start of the next frame.</summary>
    public static void ReloadActive() => Engine.Current.Scenes.ReloadActive();
}
