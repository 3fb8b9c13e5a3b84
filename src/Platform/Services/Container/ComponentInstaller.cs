using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>An installer that is a component on a scene or template object.</summary>
public abstract class ComponentInstaller : Behaviour, IInstaller
{
    private DiContainer? _container;

    public DiContainer Container => _container ?? throw new InvalidOperationException($"{GetType().Name} has no container yet.");

    public abstract void InstallBindings();

    void IInstaller.Attach(DiContainer container) => _container = container;
}
