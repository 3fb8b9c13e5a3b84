using Norvi.Analytics.Appsflyer;
using Norvi.Analytics.Facebook;
using Norvi.Core;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Services.Container;
using Trailhaul.Platform.Services.DebugOptions;
using Trailhaul.Platform.Services.Sdk;

namespace Trailhaul.Framework.Tests.Attribution;

/// <summary>The game's start-up path with the real resources: hook, container, persistent managers.</summary>
public class StartupTests
{
    // the test project copies assets/resources beside its output
    private static string AssetsRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void First_scene_builds_the_container_and_both_managers_persist_and_start_once()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        engine.RegisterAssembly(typeof(CoreInstaller).Assembly);
        AssetDatabase.Install(engine, AssetsRoot());
        int sceneObjectsSawContext = 0;
        engine.Scenes.RegisterCodeScene("Main", () =>
        {
            new GameObject("Level");
            if (ProjectContext.HasInstance) sceneObjectsSawContext++;
        });

        engine.Scenes.LoadNow("Main");
        Assert.Equal(1, sceneObjectsSawContext);
        DiContainer container = ProjectContext.Instance.Container;
        Assert.NotNull(container.Resolve<IWaitersController>());

        var appsFlyer = container.Resolve<AppsFlyerManager>();
        var facebook = container.Resolve<FacebookManager>();
        foreach ((Component manager, string name) in new (Component, string)[] { (appsFlyer, "AppsFlyerManager"), (facebook, "FacebookManager") })
        {
            Assert.Equal(name, manager.GameObject.Name);
            Assert.Null(manager.Transform.Parent);
            Assert.Contains(manager.GameObject, engine.Scenes.Persistent.RootObjects);
        }

        engine.Frame(0.02f);
        engine.Frame(0.02f);
        engine.Scenes.ReloadActive();
        engine.Frame(0.02f);
        engine.Scenes.ReloadActive();
        engine.Frame(0.02f);

        Assert.True(appsFlyer && facebook);
        Assert.Same(appsFlyer, container.Resolve<AppsFlyerManager>());
        Assert.Equal(1, log.Count("AppsFlyer: startSDK"));
        Assert.Equal(1, log.Count("AppsFlyer: started"));
        Assert.Equal(1, log.Count("Facebook: init"));
        Assert.Equal(1, log.Count("Facebook: activateApp"));
        Assert.True(AppsFlyerSdk.IsStarted);
        Assert.True(facebook.IsInitialized.CurrentValue);
        Assert.Contains(log.Lines, l => l.Text == "AppsFlyer: initSDK(devKey: ****-key, appId: id0000000000)");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        SystemInfoEntry[] analytics = [.. DebugOptionsRegistry.SystemInfo.Where(e => e.Category == "Analytics")];
#if DEV_MARKETING
        Assert.Equal(["AppsFlyer", "Facebook"], analytics.Select(e => e.Title));
        Assert.Equal([AppsFlyerSdk.PluginVersion, FacebookSdk.SdkVersion], analytics.Select(e => e.Value()));
        Assert.Contains(DebugOptionsRegistry.OptionContainers, c => c is AdsDebugOptions);
#else
        Assert.Empty(analytics);
        Assert.DoesNotContain(DebugOptionsRegistry.OptionContainers, c => c is AdsDebugOptions);
#endif
    }
}
