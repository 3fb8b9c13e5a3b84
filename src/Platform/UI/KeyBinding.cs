using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Keys that press and release the control on the same object, as the pointer would: a key going
/// down presses it, the last held key going up releases (and clicks) it. Key names are those of
/// the input system ("W", "UpArrow", "Space"...); a name starting with '@' is an input action
/// ("@Forward"), held by whatever the player bound to it.
/// </summary>
public sealed class KeyBinding : Behaviour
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
                if (Keys[i].Length > 1 && Keys[i][0] == '@') return _action ??= Keys[i][1..];
            }
            return null;
        }
    }

    private string? _action;

    /// <summary>Cuts the action's name out of the keys at load, not when its badge is first drawn in play.</summary>
    protected internal override void Awake() => _ = FirstAction;

    /// <summary>Registers the binding so its keys are watched.</summary>
    protected internal override void OnEnable() => Engine.Current.GetOrAddSystem<UiSystem>().AddKeyBinding(this);

    /// <summary>Lets go of a held press and unregisters the binding.</summary>
    protected internal override void OnDisable()
    {
        Held = false;
        Engine.CurrentOrNull?.GetSystem<UiSystem>()?.RemoveKeyBinding(this);
    }
}
