/*
 * Helpers shared by the tests: builders for loader configs, named assets and a ready framework
 * container, plus small waiters and installers that log their own runs. The logs, InstallLog.Ran
 * and OrderedWaiter.Ran, are static and keep growing, so a test has to clear the one it is about
 * to read.
 */
using Modules.Core.Modules.Scripts.Commands;
using Norvi.Core;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Trailhaul.Framework.Tests.Core;

/// <summary>A waiter whose command records its order when it runs.</summary>
public sealed class OrderedWaiter : Waiting, IOrder
{
    public static readonly List<int> Ran = [];
    public int Order { get; set; }
    public int Requests { get; private set; }

    public override AbstractCommand GetWaiter()
    {
        // Counts requests for the command; Ran grows only once that command executes.
        Requests++;
        return new ActionCommand(done =>
        {
            // Order is read when the command runs, so a change made after the request still
            // counts.
            Ran.Add(Order);
            done(true);
        });
    }
}

/// <summary>Records the order in which installers run.</summary>
public static class InstallLog
{
    public static readonly List<string> Ran = [];
}

public sealed class NamedInstaller(string name) : Installer
{
    public string Name { get; } = name;
    public override void InstallBindings() => InstallLog.Ran.Add(Name);
}

public class NamedAssetInstaller : AssetInstaller
{
    /// <summary>
    /// Name is read at install time, so it must be set before the installers run, as Named does.
    /// </summary>
    public override void InstallBindings() => InstallLog.Ran.Add(Name);
}

public sealed class OrderedAssetInstaller : NamedAssetInstaller, IOrder
{
    public int Order { get; set; }
}

public sealed class OrderedTemplate(string name, int order) : Template, IOrder
{
    public int Order { get; } = order;

    protected override GameObject Build(Transform? parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        return go;
    }
}

public static class Fixtures
{
    public static CoreLoaderConfigs Configs(IEnumerable<Waiting>? waiters = null, IEnumerable<Template>? installers = null)
    {
        CoreLoaderConfigs c = DataAsset.Create<CoreLoaderConfigs>();
        // Waiters are added in the order given, and null means none.
        foreach (Waiting w in waiters ?? []) c.AddWaiter(w);
        foreach (Template t in installers ?? []) c.AddPrefabInstaller(t);
        return c;
    }

    /// <summary>A container with the framework's bindings and the given loader configuration installed.</summary>
    public static DiContainer Framework(CoreLoaderConfigs? configs = null, Action<DiContainer>? extra = null)
    {
        var c = new DiContainer();
        c.Install(new CoreInstaller());
        if (configs is not null) c.Install(configs);
        // The extra bindings come after the core and config ones and before Build. The caller
        // disposes the container it gets back.
        extra?.Invoke(c);
        c.Build();
        return c;
    }

    public static T Named<T>(string name, Action<T>? setup = null) where T : DataAsset, new()
    {
        T a = DataAsset.Create<T>();
        a.Name = name;
        // The setup runs after naming, so it can read or replace the name.
        setup?.Invoke(a);
        return a;
    }
}
