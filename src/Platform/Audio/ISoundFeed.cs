using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// Game code that turns game state into voices. <see cref="AudioSystem.Install"/> creates one of
/// every such type found in the engine's assemblies (public parameterless constructor) and attaches it.
/// </summary>
public interface ISoundFeed
{
    /// <summary>Subscribes to game state and starts the voices it needs; called once on the main thread.</summary>
    void Attach(Engine engine, AudioSystem audio);
}
