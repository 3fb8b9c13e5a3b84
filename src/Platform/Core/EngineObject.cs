using System.Runtime.CompilerServices;

namespace Trailhaul.Platform.Core;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed
/// object compares equal to null and converts to false, so stale references read as absent.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name; null is stored as empty.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The liveness check: not null and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;

    /// <summary>True when the object is not null and not destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    /// <summary>Equal when both are the same live object; a destroyed object also equals null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aliveA = IsAlive(a), aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return !aliveA && !aliveB && (a is null || b is null || ReferenceEquals(a, b));
        return ReferenceEquals(a, b);
    }

    /// <summary>The negation of ==.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Reference equality (== also treats destroyed objects as null).</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    /// <summary>Identity hash.</summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    /// <summary>Name and type, for logs.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame, or after a delay in game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        Engine.Current.Lifecycle.DestroyLater(obj, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        Engine.Current.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Moves a root object (or the root of a component's object) to the persistent root.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null) return;
        Engine.Current.Scenes.MakePersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Clones a template at its stored pose as a new root object.</summary>
    public static GameObject Instantiate(Template template) => template.Instantiate(null, null);

    /// <summary>Clones a template as a child of parent, keeping the template's local placement.</summary>
    public static GameObject Instantiate(Template template, Transform? parent) => template.Instantiate(parent, null);

    /// <summary>Clones a template at a world pose, optionally under a parent.</summary>
    public static GameObject Instantiate(Template template, Vec3 position, Quat rotation, Transform? parent = null)
        => template.Instantiate(parent, (position, rotation));

    /// <summary>Clones a template and returns the component of type T on its root.</summary>
    public static T Instantiate<T>(Template template, Transform? parent = null) where T : Component
    {
        GameObject go = template.Instantiate(parent, null);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name} on its root.");
    }
}
