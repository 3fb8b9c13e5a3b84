namespace Trailhaul.Platform.Services.Container;

/// <summary>Adds bindings to a container. The context gives each installer its container before InstallBindings.</summary>
public interface IInstaller
{
    DiContainer Container { get; }
    void InstallBindings();
    internal void Attach(DiContainer container);
}
