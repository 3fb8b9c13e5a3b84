namespace Trailhaul.Platform.Core;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private int _layer;
    private bool _activeSelf = true;

    internal Scene? OwnerScene;

    /// <summary>Creates an active object with a transform in the active scene.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Engine.Current.Scenes.AddRoot(this);
    }

    /// <summary>The object's position, rotation, scale and place in the hierarchy.</summary>
    public Transform Transform { get; }
    /// <summary>Free text label for lookups ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>The object's own active flag; it may still be inactive through an ancestor.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf) return false;
            }
            return true;
        }
    }

    /// <summary>The scene the object's root belongs to, or null while it belongs to none.</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnerScene;

    /// <summary>The attached components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the object's own active flag; behaviours of the subtree are enabled or disabled to match.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && !IsDestroyed) Engine.Current.Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Whether the object carries the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Attaches a new component of type T; its creation step runs now unless a creation batch is open.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Attaches a new component of a concrete <see cref="Component"/> type; throws for any other type.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        Engine.Current.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>First component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>First component assignable to the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Finds the first component of type T; false when there is none.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every component of type T on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills a caller-owned list, for callers that must not allocate.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.ChildList)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first; inactive ones only when asked.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills a caller-owned list with what <see cref="GetComponentsInChildren{T}(bool)"/> returns, for callers that must not allocate.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (Transform child in Transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First active object carrying the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (GameObject root in Engine.Current.Scenes.AllRoots())
        {
            GameObject? found = FindTagged(root, tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live object in any loaded scene that carries the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject root in Engine.Current.Scenes.AllRoots()) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    /// <summary>First active object with the name, or null.</summary>
    public static GameObject? Find(string name)
    {
        foreach (GameObject root in Engine.Current.Scenes.AllRoots())
        {
            GameObject? found = FindNamed(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindNamed(GameObject go, string name)
    {
        if (!go._activeSelf || go.IsDestroyed) return null;
        if (go.Name == name) return go;
        foreach (Transform child in go.Transform.ChildList)
        {
            GameObject? found = FindNamed(child.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindTagged(GameObject go, string tag)
    {
        if (!go._activeSelf || go.IsDestroyed) return null;
        if (go.Tag == tag) return go;
        foreach (Transform child in go.Transform.ChildList)
        {
            GameObject? found = FindTagged(child.GameObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> list)
    {
        if (!go._activeSelf || go.IsDestroyed) return;
        if (go.Tag == tag) list.Add(go);
        foreach (Transform child in go.Transform.ChildList) CollectTagged(child.GameObject, tag, list);
    }

    /// <summary>Calls the named method (with one optional argument) on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        if (!Deliver(methodName, argument) && requireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver on {Name}.");
    }

    /// <summary>Calls the named method on this object's behaviours, then on each ancestor's.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        for (Transform? t = Transform; t is not null; t = t.Parent) any |= t.GameObject.Deliver(methodName, argument);
        if (!any && requireReceiver) Log.Error($"SendMessage {methodName} has no receiver on {Name}.");
    }

    /// <summary>
    /// Resolves the message for the behaviours of this object and its ancestors ahead (at load, say),
    /// so that the first <see cref="SendMessageUpwards"/> of it with such an argument allocates nothing.
    /// </summary>
    public void PrepareMessageUpwards(string methodName, object? argument = null)
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b) MessageCalls.For(b.GetType(), methodName, argument);
            }
        }
    }

    private bool Deliver(string methodName, object? argument)
    {
        bool any = false;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b || b.IsDestroyed) continue;
            Action<Behaviour, object?>? call = MessageCalls.For(b.GetType(), methodName, argument);
            if (call is null) continue;
            any = true;
            call(b, argument);
        }
        return any;
    }
}
