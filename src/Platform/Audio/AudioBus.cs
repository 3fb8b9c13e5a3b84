namespace Trailhaul.Platform.Audio;

/// <summary>Where a voice is mixed. Pause silences effects, ducks music and leaves the interface alone.</summary>
public enum AudioBus
{
    Effects,
    Interface,
    Music,
}
