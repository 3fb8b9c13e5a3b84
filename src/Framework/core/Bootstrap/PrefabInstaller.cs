using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Norvi.Core;

/// <summary>A component installer on a template object that binds a service spawned from another template.</summary>
public abstract class PrefabInstaller : ComponentInstaller
{
    protected void BindPrefab<TComponent>(Template prefab) where TComponent : Component => BindPrefab<TComponent>(Container, prefab);

    /// <summary>
    /// Binds TComponent and each of its interfaces to the TComponent on one new copy of the
    /// template, made when the container finishes installing (single, non-lazy).
    /// </summary>
    public static void BindPrefab<TComponent>(DiContainer container, Template prefab) where TComponent : Component
    {
        // the component's own runtime type, which may be a subclass of TComponent
        Type type = prefab.FindComponentType(typeof(TComponent)) ?? typeof(TComponent);
        container.Bind([type, .. type.GetInterfaces()]).FromComponentInNewTemplate(prefab, type).AsSingle().NonLazy();
    }
}

/// <summary>Spawns one persistent T from <see cref="Prefab"/> at start-up.</summary>
public abstract class PrefabInstaller<T> : PrefabInstaller where T : Component
{
    private Template? m_prefab;

    /// <summary>The template that carries the T component.</summary>
    public Template? Prefab
    {
        get => m_prefab;
        set => m_prefab = value;
    }

    public override void InstallBindings()
    {
        if (m_prefab is null)
        {
            Log.Error($"{GetType().Name} on '{Name}' has no template set; {typeof(T).Name} is not created.");
            return;
        }
        BindPrefab<T>(m_prefab);
    }
}
