using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// One call set in scene data: the operation named <see cref="Method"/> on a component of
/// <see cref="Target"/> (the component type named by <see cref="Component"/>, or the first that has
/// the operation), with an optional argument converted to the operation's parameter type.
/// </summary>
public sealed class UiEventTarget
{
    /// <summary>The object whose component is called.</summary>
    public GameObject? Target;
    /// <summary>Type name of the component to call, or null for the first that has the operation.</summary>
    public string? Component;
    /// <summary>Name of the operation to call.</summary>
    public string Method = "";
    /// <summary>Argument text, converted to the operation's parameter type; null for none.</summary>
    public string? Argument;

    // the component, operation and converted argument found on the last call, for as long as the
    // fields above and the component stay as they were
    internal UiEventBinding? Binding;
}

/// <summary>What a scene-data call resolved to (a delegate with its argument bound), and the fields it was resolved from.</summary>
internal sealed class UiEventBinding(UiEventTarget call, Component component, System.Reflection.MethodInfo method, Action invoke)
{
    private readonly GameObject? _target = call.Target;
    private readonly string? _component = call.Component;
    private readonly string _method = call.Method;
    private readonly string? _argument = call.Argument;

    public Component Component { get; } = component;
    public System.Reflection.MethodInfo Method { get; } = method;
    /// <summary>Calls the operation with its converted argument.</summary>
    public Action Invoke { get; } = invoke;

    public bool StillFits(UiEventTarget call) =>
        ReferenceEquals(_target, call.Target) && _component == call.Component && _method == call.Method && _argument == call.Argument
        && !Component.IsDestroyed && ReferenceEquals(Component.GameObject, call.Target);
}

/// <summary>A list of scene-data calls plus listeners added in code, run in that order.</summary>
public sealed class UiEvent
{
    /// <summary>Calls set in scene data, run first.</summary>
    public List<UiEventTarget> Targets = [];

    private List<Action>? _listeners;

    /// <summary>Adds a code listener, run after the scene-data calls.</summary>
    public void AddListener(Action listener) => (_listeners ??= []).Add(listener);
    /// <summary>Removes a code listener.</summary>
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    /// <summary>
    /// Resolves the scene-data calls now (component, operation, argument), so that the first call in
    /// play neither looks anything up nor allocates. A call that cannot be resolved is reported when it runs.
    /// </summary>
    public void Prepare()
    {
        for (int i = 0; i < Targets.Count; i++) UiEventInvoker.Prepare(Targets[i]);
    }

    /// <summary>Runs the scene-data calls, then the listeners.</summary>
    public void Invoke()
    {
        for (int i = 0; i < Targets.Count; i++) UiEventInvoker.Invoke(Targets[i]);
        if (_listeners is null) return;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}
