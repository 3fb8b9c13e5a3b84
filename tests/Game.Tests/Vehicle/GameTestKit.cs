using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Vehicle;

/// <summary>Small helpers shared by the game's behaviour tests.</summary>
internal static class GameTestKit
{
    /// <summary>Adds a behaviour whose creation step runs only after configure has set its fields.</summary>
    public static T AddConfigured<T>(GameObject go, Action<T>? configure = null) where T : Component, new()
    {
        Lifecycle lifecycle = Engine.Current.Lifecycle;
        lifecycle.BeginBatch();
        T c;
        try
        {
            c = go.AddComponent<T>();
            configure?.Invoke(c);
        }
        finally
        {
            lifecycle.EndBatch();
        }
        return c;
    }

    /// <summary>Calls an engine callback (trigger, collision) the way the physics step would.</summary>
    public static void Callback(Behaviour target, string name, object argument)
    {
        switch (argument)
        {
            case Collider other: EngineCallbacks.Trigger(target, name, other); break;
            case Collision collision: EngineCallbacks.Collide(target, name, collision); break;
            default: throw new ArgumentException($"{name} takes a collider or a collision, not {argument.GetType().Name}.", nameof(argument));
        }
    }

    /// <summary>Runs frames of dt until the given game time has passed.</summary>
    public static void RunFor(this Engine engine, float seconds, float dt = 0.02f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) engine.Frame(dt);
    }
}
