using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// One call set in scene data: the operation named <see cref="Method"/> on a component of
/// <see cref="Target"/> (the component type named by <see cref="Component"/>, or the first that has
/// the operation), with an optional argument converted to the operation's parameter type.
/// </summary>
public sealed class UiEventTarget
{
    public GameObject? Target;
    public string? Component;
    public string Method = "";
    public string? Argument;
}

/// <summary>A list of scene-data calls plus listeners added in code, run in that order.</summary>
public sealed class UiEvent
{
    public List<UiEventTarget> Targets = [];

    private List<Action>? _listeners;

    public void AddListener(Action listener) => (_listeners ??= []).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void Invoke()
    {
        for (int i = 0; i < Targets.Count; i++) UiEventInvoker.Invoke(Targets[i]);
        if (_listeners is null) return;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}
