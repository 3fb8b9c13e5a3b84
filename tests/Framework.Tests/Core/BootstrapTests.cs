/*
 * Tests start-up: the hook CoreInstaller registers for a project context, the order in which
 * installers run, and the bindings that come out. The context tests go through InstallContext,
 * which supplies assets, registers the hook, creates the context, fills its installer lists and
 * only then installs. The hook rewrites those lists, so the tests read them back after Install. A
 * separate test follows a RootSingletonManager component through scene loads and a duplicate.
 */
using Norvi.Core;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Trailhaul.Framework.Tests.Core;

public sealed class TestSingleton : RootSingletonManager<TestSingleton>
{
    public static TestSingleton? Current => Instance;
}

public class BootstrapTests
{
    /// <summary>
    /// The preset runs before Install because that call consumes the installer lists. With null
    /// configs the engine's assets are left as the caller set them, which lets a test make the
    /// loader config go missing.
    /// </summary>
    private static ProjectContext InstallContext(Engine engine, CoreLoaderConfigs? configs, Action<ProjectContext> preset)
    {
        if (configs is not null) engine.Assets = new TestAssets().Add("CoreLoaderConfigs", configs);
        CoreInstaller.ProjectContextRegistration();
        var context = new ProjectContext();
        preset(context);
        context.Install();
        return context;
    }

    [Fact]
    public void Hook_puts_core_installer_first_and_sorts_asset_installers_by_order()
    {
        using var engine = TestEngine.Create();
        // The list is static and shared with other tests, so entries from earlier runs have to go
        // first.
        InstallLog.Ran.Clear();
        CoreLoaderConfigs configs = Fixtures.Configs();
        configs.Name = "CoreLoaderConfigs";
        var early = Fixtures.Named<OrderedAssetInstaller>("order -200", a => a.Order = -200);
        var same = Fixtures.Named<OrderedAssetInstaller>("order -100", a => a.Order = -100);
        var none = Fixtures.Named<NamedAssetInstaller>("no order");

        ProjectContext ctx = InstallContext(engine, configs, c =>
        {
            c.PlainInstallers = [new NamedInstaller("plain 1"), new NamedInstaller("plain 2")];
            // The list is given in the reverse of the expected order, so a passing test shows that
            // sorting took place.
            c.AssetInstallers = [none, same, early];
        });

        Assert.IsType<CoreInstaller>(ctx.PlainInstallers[0]);
        Assert.Equal(["plain 1", "plain 2"], ctx.PlainInstallers.Skip(1).Cast<NamedInstaller>().Select(i => i.Name));
        List<AssetInstaller> assets = ctx.AssetInstallers;
        Assert.Equal(4, assets.Count);
        Assert.Same(early, assets[0]);
        // The loader config and "order -100" may come in either order. OrderBy puts the config
        // first before comparing, so the check fixes their places as a pair but not which one
        // leads.
        Assert.Equal([configs, same], assets.Skip(1).Take(2).OrderBy(a => a == configs ? 0 : 1));
        Assert.Same(none, assets[3]);
        // Plain installers run before asset installers. The check stops after "order -200" because
        // the next places belong to the unordered pair.
        Assert.Equal(["plain 1", "plain 2", "order -200"], InstallLog.Ran.Take(3));
        // An installer without IOrder lands behind the negative orders.
        Assert.Equal("no order", InstallLog.Ran[^1]);
        Assert.Same(configs, ctx.Container.Resolve<CoreLoaderConfigs>());
    }

    [Fact]
    public void Hook_with_no_other_installers_and_an_empty_config_leaves_core_and_sorted_templates()
    {
        using var engine = TestEngine.Create();
        // Order 3 is listed before -1, so the expected -1, 3 comes from sorting.
        ProjectContext ctx = InstallContext(engine, Fixtures.Configs(), c => c.TemplateInstallers = [new OrderedTemplate("late", 3), new OrderedTemplate("early", -1)]);
        Assert.IsType<CoreInstaller>(Assert.Single(ctx.PlainInstallers));
        Assert.Equal([-1, 3], ctx.TemplateInstallers.Select(t => ((IOrder)t).Order));
        // no waiters: the controller still starts with its empty default list
        Assert.NotNull(ctx.Container.Resolve<IWaitersController>().GetWaitersLoader());
    }

    [Fact]
    public void Missing_loader_config_is_logged_and_start_up_continues()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        engine.Assets = new TestAssets();
        ProjectContext ctx = InstallContext(engine, null, _ => { });
        // A missing config is reported as an error but does not throw, and the core bindings still
        // resolve below.
        Assert.Contains(log.At(Trailhaul.Platform.Services.LogLevel.Error), l => l.Contains("'CoreLoaderConfigs' is missing"));
        Assert.NotNull(ctx.Container.Resolve<IAds>());
    }

    [Fact]
    public void Simulation_config_has_its_constructor_defaults_whatever_the_assets_hold()
    {
        using var engine = TestEngine.Create();
        var authored = DataAsset.Create<NorviAdsSimulationConfig>();
        // NoInternet differs from the constructor default, so finding RewardWatched below proves
        // that the authored asset was not used.
        authored.RewardCase = NorviAdsSimulationConfig.AdsRewardCase.NoInternet;
        engine.Assets = new TestAssets().Add("NorviAdsSimulationConfig", authored);
        using var c = Fixtures.Framework();
        var config = c.Resolve<NorviAdsSimulationConfig>();
        Assert.NotSame(authored, config);
        Assert.Equal(NorviAdsSimulationConfig.AdsRewardCase.RewardWatched, config.RewardCase);
        Assert.Equal(0.3f, config.DelayToEndAds);
        Assert.IsType<NorviAdsSimulator>(c.Resolve<IAds>());
        Assert.IsType<NorviAnalitycsDummy>(c.Resolve<IAnalytics>());
        Assert.Same(c.Resolve<Norvi.Storage.IStorage>(), c.Resolve<Norvi.Storage.IStorage>());
    }

    [Fact]
    public void Root_singleton_moves_to_the_root_survives_reloads_and_discards_later_copies()
    {
        using var engine = TestEngine.Create();
        engine.Scenes.RegisterCodeScene("Level", () => new GameObject("scene object"));
        engine.Scenes.LoadNow("Level");
        var parent = new GameObject("Holder");
        parent.Transform.Position = new Vec3(1, 2, 3);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vec3(0, 1, 0);
        // Adding the component is enough to rename the object, detach it from its parent and make
        // it persistent; the checks below follow with no engine step between.
        var first = child.AddComponent<TestSingleton>();

        Assert.Same(first, TestSingleton.Current);
        Assert.Equal("TestSingleton", child.Name);
        Assert.Null(child.Transform.Parent);
        // The world position survives the detaching: parent (1, 2, 3) plus local (0, 1, 0) gives
        // (1, 3, 3).
        Assert.Equal(new Vec3(1, 3, 3), child.Transform.Position);
        Assert.True(child.Scene!.IsPersistent);

        engine.Scenes.LoadNow("Level");
        engine.Scenes.LoadNow("Level");
        // The component converts to true while it is alive. Its former parent stayed in the scene
        // and was destroyed with it, so surviving depends on having been detached.
        Assert.True(first);
        Assert.True(parent.IsDestroyed);

        var second = new GameObject("Second").AddComponent<TestSingleton>();
        // The later copy loses its whole game object, not just the component, and the first
        // instance stays current.
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, TestSingleton.Current);
    }
}
