using Modules.Core.Modules.Scripts.Commands;
using Norvi.Storage;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Norvi.Core;

/// <summary>The framework's own bindings; the start-up hook puts it first among the project context's installers.</summary>
public class CoreInstaller : Installer
{
    /// <summary>Hooks the project context once per process, before the first scene loads.</summary>
    [StartupHook(StartupStage.BeforeFirstScene)]
    public static void ProjectContextRegistration()
    {
        ProjectContext.PreInstall -= OnPreInstallProjectContext;
        ProjectContext.PreInstall += OnPreInstallProjectContext;
        ProjectContext.CreateOnFirstScene();
    }

    /// <summary>Rewrites the context's installer lists before any installer runs.</summary>
    public static void OnPreInstallProjectContext()
    {
        ProjectContext context = ProjectContext.Instance;

        var plain = new List<Installer>(context.PlainInstallers);
        plain.Insert(0, new CoreInstaller());
        context.PlainInstallers = plain;

        CoreLoaderConfigs? configs = CoreLoaderConfigs.Load();

        var assets = new List<AssetInstaller>(context.AssetInstallers);
        if (configs is not null) assets.Add(configs);
        assets.Sort(OrderExtension.Sorter);
        context.AssetInstallers = assets;

        var templates = new List<Template>(context.TemplateInstallers);
        if (configs is not null) templates.AddRange(configs.PrefabInstallers);
        templates.Sort(OrderExtension.Sorter);
        context.TemplateInstallers = templates;
        context.TemplateInstallerOrder = OrderExtension.Sorter;
    }

    public override void InstallBindings()
    {
        SignalBusInstaller.Install(Container);
        Container.BindFactory<MacroCommandType, MacroCommand?, MacroCommandsFactory>().FromFactory<CustomMacroCommandsFactory>();
        Container.BindFactory<SequenceCommand, SequenceCommand.Factory>();
        Container.BindFactory<ParallelCommand, ParallelCommand.Factory>();
        Container.Bind<NorviAdsSimulationConfig>().FromInstance(DataAsset.Create<NorviAdsSimulationConfig>()).AsCached();
        Container.Bind<IStorage>().To<Storage.Storage>().AsSingle();
        Container.BindFactory<Action<Action<bool>>, ActionCommand, ActionCommand.Factory>();
        Container.Bind<IAds>().To<NorviAdsSimulator>().AsCached();
        Container.Bind<IAnalytics>().To<NorviAnalitycsDummy>().AsCached();
        Container.Bind<IWaitersController>().To<WaitersController>().AsSingle().NonLazy();
#if DEV_MARKETING
        InitDebug();
#endif
    }

    /// <summary>Sets up the debug options panel's framework page (marketing builds only call it).</summary>
    public void InitDebug() => FrameworkDebugOptions.Register(Container);
}
