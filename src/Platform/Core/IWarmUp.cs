namespace Trailhaul.Platform.Core;

/// <summary>
/// A component with first-time work it can do when it is built (scene load, template clone) rather
/// than at its first event in play: resolving calls, cutting strings, making animations to restart.
/// <see cref="WarmUp"/> runs once, after the creation steps of everything built with it, whether the
/// object is active or not. It runs no game logic and changes nothing that shows or plays, so the
/// order of the creation, enable and start steps is untouched; what it misses is done at first use.
/// </summary>
public interface IWarmUp
{
    /// <summary>Does the first-time work ahead of play.</summary>
    void WarmUp();
}
