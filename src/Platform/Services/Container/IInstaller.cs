namespace Trailhaul.Platform.Services.Container;

/// <summary>Adds bindings to a container. The context gives each installer its container before InstallBindings.</summary>
public interface IInstaller
{
    /// <summary>The container the installer binds into.</summary>
    DiContainer Container { get; }
    /// <summary>Makes the installer's bindings in <see cref="Container"/>.</summary>
    void InstallBindings();
    internal void Attach(DiContainer container);
}
