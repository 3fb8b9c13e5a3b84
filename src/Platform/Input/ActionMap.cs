namespace Trailhaul.Platform.Input;

/// <summary>
/// Named player actions and the keys and gamepad controls bound to each. A control belongs to at
/// most one action, so binding one that another action holds is refused. Two named axes
/// ("Horizontal", "Vertical") can be made of a positive and a negative action.
/// </summary>
public sealed class ActionMap
{
    private readonly List<string> _names = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<List<InputBinding>> _bindings = [];
    private readonly List<InputBinding[]> _defaults = [];
    private readonly Dictionary<string, (int Positive, int Negative)> _axes = new(StringComparer.Ordinal);

    /// <summary>Grows each time a binding changes, so views can refresh cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>Action names in the order defined.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Number of actions.</summary>
    public int Count => _names.Count;

    /// <summary>Adds an action with its default bindings (or resets an existing one's defaults).</summary>
    public void Define(string name, params InputBinding[] defaults)
    {
        if (!_index.TryGetValue(name, out int i))
        {
            i = _names.Count;
            _names.Add(name);
            _index[name] = i;
            _bindings.Add([]);
            _defaults.Add(defaults);
        }
        else _defaults[i] = defaults;
        _bindings[i].Clear();
        _bindings[i].AddRange(defaults);
        Version++;
    }

    /// <summary>The axis reads positive minus negative action.</summary>
    public void DefineAxis(string axis, string positive, string negative) => _axes[axis] = (IndexOf(positive), IndexOf(negative));

    internal bool TryGetAxis(string axis, out (int Positive, int Negative) actions) => _axes.TryGetValue(axis, out actions);

    /// <summary>Whether the action is defined.</summary>
    public bool Contains(string name) => _index.ContainsKey(name);

    /// <summary>Index of an action, or -1.</summary>
    public int IndexOf(string name) => _index.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The controls bound to an action now; throws for an unknown action.</summary>
    public IReadOnlyList<InputBinding> Bindings(string name) => _bindings[Require(name)];

    internal List<InputBinding> BindingsAt(int index) => _bindings[index];

    /// <summary>The controls an action was defined with; throws for an unknown action.</summary>
    public IReadOnlyList<InputBinding> Defaults(string name) => _defaults[Require(name)];

    /// <summary>The action holding a control, or null.</summary>
    public string? ActionOf(InputBinding binding)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].Contains(binding)) return _names[i];
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="binding"/> the action's only control of its kind (keyboard or gamepad).
    /// Refused, with the holder's name, when another action already holds it.
    /// </summary>
    public bool TryRebind(string name, InputBinding binding, out string? conflict)
    {
        int i = Require(name);
        conflict = ActionOf(binding);
        if (conflict is not null && conflict != name) return false;
        conflict = null;
        List<InputBinding> list = _bindings[i];
        list.RemoveAll(b => b.IsKeyboard == binding.IsKeyboard);
        list.Add(binding);
        Version++;
        return true;
    }

    /// <summary>
    /// Replaces all of an action's controls. Refused when one of them is held by another action
    /// or is listed twice; nothing changes then.
    /// </summary>
    public bool TrySet(string name, IReadOnlyList<InputBinding> bindings, out string? conflict)
    {
        int i = Require(name);
        conflict = null;
        for (int b = 0; b < bindings.Count; b++)
        {
            string? holder = ActionOf(bindings[b]);
            if (holder is not null && holder != name) { conflict = holder; return false; }
            for (int c = 0; c < b; c++)
            {
                if (bindings[c] == bindings[b]) { conflict = name; return false; }
            }
        }
        _bindings[i].Clear();
        _bindings[i].AddRange(bindings);
        Version++;
        return true;
    }

    /// <summary>Puts every action back on its default controls.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            _bindings[i].Clear();
            _bindings[i].AddRange(_defaults[i]);
        }
        Version++;
    }

    private int Require(string name) => _index.TryGetValue(name, out int i) ? i : throw new ArgumentException($"There is no input action '{name}'.", nameof(name));
}
