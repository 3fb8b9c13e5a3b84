namespace Trailhaul.Platform.Audio;

/// <summary>Where a voice is mixed. Pause silences effects, ducks music and leaves the interface alone.</summary>
public enum AudioBus
{
    /// <summary>Game sounds: engines, impacts, water.</summary>
    Effects,
    /// <summary>Menu and button sounds; pause leaves them alone.</summary>
    Interface,
    /// <summary>Background music.</summary>
    Music,
}
