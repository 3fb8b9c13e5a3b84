using System.Reflection;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Tests.Vehicle;

/// <summary>Small helpers shared by the game's behaviour tests.</summary>
internal static class GameTestKit
{
    /// <summary>Sets an authored field the way scene data does (private m_ fields included).</summary>
    public static void SetField(object target, string field, object? value)
    {
        FieldInfo f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(target.GetType().Name, field);
        f.SetValue(target, value);
    }

    public static T GetField<T>(object target, string field)
    {
        FieldInfo f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(target.GetType().Name, field);
        return (T)f.GetValue(target)!;
    }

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
        MethodInfo m = target.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingMethodException(target.GetType().Name, name);
        m.Invoke(target, [argument]);
    }

    /// <summary>Runs frames of dt until the given game time has passed.</summary>
    public static void RunFor(this Engine engine, float seconds, float dt = 0.02f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) engine.Frame(dt);
    }
}
