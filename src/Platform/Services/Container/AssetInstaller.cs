using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>An installer that is an authored data asset.</summary>
public abstract class AssetInstaller : DataAsset, IInstaller
{
    private DiContainer? _container;

    /// <summary>The container this installer binds into; throws before the context has attached it.</summary>
    public DiContainer Container => _container ?? throw new InvalidOperationException($"{GetType().Name} has no container yet.");

    /// <summary>Makes this installer's bindings in <see cref="Container"/>.</summary>
    public abstract void InstallBindings();

    void IInstaller.Attach(DiContainer container) => _container = container;
}
