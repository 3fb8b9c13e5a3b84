namespace Trailhaul.Platform.Core;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to; throws when it is not attached.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The owning object's name (the component's own name until it is attached).</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set { if (_gameObject is not null) _gameObject.Name = value; else base.Name = value; }
    }

    /// <summary>The owning object's tag.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>Whether the owning object carries the tag.</summary>
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>First component of type T on the owning object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>Finds the first component of type T on the owning object; false when there is none.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => GameObject.TryGetComponent(out component);
    /// <summary>First component of type T on the owning object or its descendants, depth first; null when none.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>First component of type T on the owning object or its ancestors; null when none.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    /// <summary>Every component of type T on the owning object.</summary>
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    /// <summary>Every component of type T on the owning object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Hook for engine components (physics, rendering) when their object is destroyed.</summary>
    internal virtual void OnEngineDestroy() { }

    /// <summary>Hook for engine components numbered in creation order: a prepared copy's take their numbers when it is placed.</summary>
    internal virtual void TakeCreationNumber() { }

    /// <summary>Hook for engine components when their object's active-in-hierarchy state changes.</summary>
    internal virtual void OnEngineActiveChanged(bool active) { }
}
