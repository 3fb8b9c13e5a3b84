using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Norvi.Core;

/// <summary>
/// The loader configuration, an asset in the resources: the loading waiters to bind and the
/// template installers the project context spawns.
/// </summary>
public sealed class CoreLoaderConfigs : AssetInstaller, IOrder
{
    public const string ResourceName = "CoreLoaderConfigs";

    private List<Waiting> m_waiters = [];
    private List<Template> m_prefabInstallers = [];

    public IReadOnlyList<Waiting> Waiters => m_waiters;
    public IReadOnlyList<Template> PrefabInstallers => m_prefabInstallers;

    public int Order => -100;

    /// <summary>The asset from the resources, or null (logged) when it is missing or cannot be read.</summary>
    public static CoreLoaderConfigs? Load()
    {
        if (Engine.Current.Assets is null)
        {
            Log.Error($"'{ResourceName}' cannot be loaded: the game has no asset database.");
            return null;
        }
        try
        {
            CoreLoaderConfigs? configs = Resources.Load<CoreLoaderConfigs>(ResourceName);
            if (configs is null) Log.Error($"'{ResourceName}' is missing from the resources; the framework starts without loading waiters and attribution services.");
            return configs;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"'{ResourceName}' could not be loaded");
            return null;
        }
    }

    public override void InstallBindings()
    {
        Container.BindInstance(this);
        foreach (Waiting waiter in m_waiters)
        {
            if (waiter is null) continue;
            Container.Bind<IWaiter>().FromInstance(waiter).AsCached();
            Container.QueueForInject(waiter);
        }
    }

    public void AddWaiter(Waiting waiter)
    {
        if (!m_waiters.Contains(waiter)) m_waiters.Add(waiter);
    }

    public void RemoveWaiter(Waiting waiter) => m_waiters.Remove(waiter);

    /// <summary>Adds a template installer (configuration made in code).</summary>
    public void AddPrefabInstaller(Template installer)
    {
        if (!m_prefabInstallers.Contains(installer)) m_prefabInstallers.Add(installer);
    }
}
