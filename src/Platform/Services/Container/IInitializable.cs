namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// A service bound with this contract is created when the container has been built and its
/// Initialize runs then, after the non-lazy objects exist. Disposal uses <see cref="IDisposable"/>.
/// </summary>
public interface IInitializable
{
    /// <summary>Runs once after the container is built, in binding order.</summary>
    void Initialize();
}
