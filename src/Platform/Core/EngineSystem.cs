namespace Trailhaul.Platform.Core;

/// <summary>
/// A subsystem driven by the loop (input, physics, tweens, timers...). Override only the moments used.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The engine this system was added to.</summary>
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Start of a frame, before any physics step (input edges are computed here).</summary>
    public virtual void FrameStart() { }

    /// <summary>One physics step, after the physics-step callbacks.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After the frame-step callbacks, delayed calls and routines, before the late frame step.</summary>
    public virtual void FrameUpdate(float deltaTime) { }

    /// <summary>End of a frame, after deferred destroys.</summary>
    public virtual void FrameEnd() { }

    /// <summary>Every non-persistent object is about to be destroyed by a scene load.</summary>
    public virtual void SceneUnloading() { }

    /// <summary>A scene has been built and its creation steps have run.</summary>
    public virtual void SceneLoaded(string sceneName) { }
}
