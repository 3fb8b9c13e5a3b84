namespace Trailhaul.Platform.Input;

/// <summary>
/// Feeds raw device state once per frame, at frame start: the desktop host's devices, or a
/// <see cref="ScriptedInput"/> in tests and for the driving bot. Several sources may feed at once;
/// held keys and buttons combine, the last pointer written wins.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes this frame's device state into raw; called on the main thread at frame start.</summary>
    void Poll(RawInput raw);
}
