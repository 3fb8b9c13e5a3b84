using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// The project-wide context: one container for the life of the game, installed from three
/// installer lists plus the context's own component installers. <see cref="PreInstall"/> lets
/// start-up code rewrite the lists before any installer runs.
/// </summary>
public sealed class ProjectContext : IDisposable
{
    private List<Installer> _plain = [];
    private List<AssetInstaller> _assets = [];
    private List<Template> _templates = [];
    private GameObject? _object;

    /// <summary>Raised when the context is about to install, with <see cref="Instance"/> already set.</summary>
    public static event Action? PreInstall;

    /// <summary>Raised when the context has installed and built its container.</summary>
    public static event Action? PostInstall;

    /// <summary>The game-wide container.</summary>
    public DiContainer Container { get; } = new();

    /// <summary>True once every installer has run and the container is built.</summary>
    public bool IsInstalled { get; private set; }

    /// <summary>Installers made by code; they run first, in list order.</summary>
    public List<Installer> PlainInstallers
    {
        get => _plain;
        set => _plain = value ?? [];
    }

    /// <summary>Installers that are data assets; they run second, in list order.</summary>
    public List<AssetInstaller> AssetInstallers
    {
        get => _assets;
        set => _assets = value ?? [];
    }

    /// <summary>Templates whose copies carry installer components; copied under the context and run last.</summary>
    public List<Template> TemplateInstallers
    {
        get => _templates;
        set => _templates = value ?? [];
    }

    /// <summary>
    /// Orders the installer components found on the template installers' copies before they run;
    /// an authored template carries its order on its installer component, not on the template.
    /// </summary>
    public Comparison<ComponentInstaller>? TemplateInstallerOrder { get; set; }

    /// <summary>The context's own component installers; they run after the asset installers.</summary>
    public List<ComponentInstaller> ComponentInstallers { get; } = [];

    /// <summary>The persistent object that parents installer copies and spawned services.</summary>
    public GameObject? GameObject => _object;

    /// <summary>The context of the current engine, created and installed on first request.</summary>
    public static ProjectContext Instance
    {
        get
        {
            var holder = Engine.Current.GetOrAddSystem<ProjectContextHolder>();
            if (holder.Context is { } existing) return existing;
            var context = new ProjectContext();
            holder.Context = context;
            context.Install();
            return context;
        }
    }

    /// <summary>Whether the current engine has made its context already (false on a thread without an engine).</summary>
    public static bool HasInstance => Engine.CurrentOrNull?.GetSystem<ProjectContextHolder>()?.Context is not null;

    private static volatile bool s_createOnFirstScene;

    /// <summary>
    /// Makes every engine of this process ask for its context when its first scene loads (before
    /// the scene's objects exist). Start-up hooks run once per process, so this is process-wide.
    /// </summary>
    public static void CreateOnFirstScene()
    {
        s_createOnFirstScene = true;
        if (Engine.CurrentOrNull is { } engine) engine.GetOrAddSystem<ProjectContextHolder>().CreateOnSceneLoad = true;
    }

    /// <summary>Called by the scene manager before an engine's first scene loads.</summary>
    internal static void PrepareFirstScene(Engine engine)
    {
        if (s_createOnFirstScene) engine.GetOrAddSystem<ProjectContextHolder>().CreateOnSceneLoad = true;
    }

    /// <summary>
    /// Becomes the engine's context, raises the pre-install notification, runs every installer
    /// and builds the container.
    /// </summary>
    public void Install()
    {
        if (IsInstalled) throw new InvalidOperationException("The project context is already installed.");
        var holder = Engine.Current.GetOrAddSystem<ProjectContextHolder>();
        if (holder.Context is null) holder.Context = this;
        else if (!ReferenceEquals(holder.Context, this)) throw new InvalidOperationException("This engine already has a project context.");
        IsInstalled = true;
        _object = new GameObject(nameof(ProjectContext));
        EngineObject.DontDestroyOnLoad(_object);
        Container.DefaultParent = _object.Transform;
        Container.BindInstance(this);

        PreInstall?.Invoke();

        foreach (Installer i in _plain.ToArray()) Run(i);
        foreach (AssetInstaller i in _assets.ToArray())
        {
            if (i is not null) Run(i);
        }
        foreach (ComponentInstaller i in ComponentInstallers.ToArray()) Run(i);
        var spawned = new List<ComponentInstaller>();
        foreach (Template t in _templates.ToArray())
        {
            if (t is null) continue;
            GameObject copy = EngineObject.Instantiate(t, _object.Transform);
            spawned.AddRange(copy.GetComponentsInChildren<ComponentInstaller>(includeInactive: true));
        }
        if (TemplateInstallerOrder is { } order)
        {
            // stable, so installers of equal order keep their list order
            ComponentInstaller[] byList = [.. spawned];
            spawned.Sort((a, b) => order(a, b) is var c && c != 0 ? c : Array.IndexOf(byList, a).CompareTo(Array.IndexOf(byList, b)));
        }
        foreach (ComponentInstaller i in spawned) Run(i);

        Container.Build();
        PostInstall?.Invoke();
    }

    private void Run(IInstaller installer) => Container.Install(installer);

    /// <summary>Disposes the container (and what it owns) and destroys the context's object.</summary>
    public void Dispose()
    {
        Container.Dispose();
        if (_object) EngineObject.DestroyImmediate(_object);
    }
}

/// <summary>Keeps the engine's project context and creates it when the first scene loads, if asked to.</summary>
internal sealed class ProjectContextHolder : EngineSystem, IDisposable
{
    public ProjectContext? Context;
    public bool CreateOnSceneLoad;

    public override void SceneUnloading()
    {
        if (CreateOnSceneLoad && Context is null) _ = ProjectContext.Instance;
    }

    public void Dispose()
    {
        Context?.Dispose();
        Context = null;
    }
}
