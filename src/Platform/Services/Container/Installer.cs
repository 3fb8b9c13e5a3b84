/*
 * Keeps the container passed to Attach so that InstallBindings can bind through Container, which
 * throws if it is read before Attach.
 */
namespace Trailhaul.Platform.Services.Container;

/// <summary>A plain installer: an object made by code.</summary>
public abstract class Installer : IInstaller
{
    private DiContainer? _container;

    public DiContainer Container => _container ?? throw new InvalidOperationException($"{GetType().Name} has no container yet.");

    public abstract void InstallBindings();

    void IInstaller.Attach(DiContainer container) => _container = container;
}
