using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>An installer that is an authored data asset.</summary>
public abstract class AssetInstaller : DataAsset, IInstaller
{
    private DiContainer? _container;

    public DiContainer Container => _container ?? throw new InvalidOperationException($"{GetType().Name} has no container yet.");

    public abstract void InstallBindings();

    void IInstaller.Attach(DiContainer container) => _container = container;
}
