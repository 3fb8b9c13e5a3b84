using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// Game code that turns game state into voices. <see cref="AudioSystem.Install"/> creates one of
/// every such type found in the engine's assemblies (public parameterless constructor) and attaches it.
/// </summary>
public interface ISoundFeed
{
    void Attach(Engine engine, AudioSystem audio);
}
