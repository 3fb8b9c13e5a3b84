using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Keys that press and release the control on the same object, as the pointer would: a key going
/// down presses it, the last held key going up releases (and clicks) it. Key names are those of
/// the input system ("W", "UpArrow", "Space"...); a name starting with '@' is an input action
/// ("@Forward"), held by whatever the player bound to it.
/// </summary>
public sealed class KeyBinding : Behaviour, IWarmUp
{
    /// <summary>Key names, or "@" and an action name, that press the control.</summary>
    public string[] Keys = [];

    internal bool Held;

    /// <summary>True while one of the keys (or actions) holds the control down.</summary>
    public bool IsHeld => Held;

    /// <summary>The first action this binding names ("Forward" for "@Forward"), or null.</summary>
    public string? FirstAction
    {
        get
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                if (ActionAt(i) is { } action) return action;
            }
            return null;
        }
    }

    // per key, the action it names, cut once for the keys array it was cut from
    private string?[] _actions = [];
    private string[]? _actionsOf;

    /// <summary>The action the key at the index names ("Forward" for "@Forward"), or null for a plain key.</summary>
    internal string? ActionAt(int index)
    {
        if (!ReferenceEquals(_actionsOf, Keys))
        {
            _actions = new string?[Keys.Length];
            for (int i = 0; i < Keys.Length; i++) _actions[i] = Keys[i].Length > 1 && Keys[i][0] == '@' ? Keys[i][1..] : null;
            _actionsOf = Keys;
        }
        return _actions[index];
    }

    /// <summary>Cuts the actions' names out of the keys when built, not when the binding first acts or its badge is drawn in play.</summary>
    void IWarmUp.WarmUp() => _ = FirstAction;

    /// <summary>Registers the binding so its keys are watched.</summary>
    protected internal override void OnEnable() => Engine.Current.GetOrAddSystem<UiSystem>().AddKeyBinding(this);

    /// <summary>Lets go of a held press and unregisters the binding.</summary>
    protected internal override void OnDisable()
    {
        Held = false;
        Engine.CurrentOrNull?.GetSystem<UiSystem>()?.RemoveKeyBinding(this);
    }
}
