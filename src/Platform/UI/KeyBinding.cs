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
    public string[] Keys = [];

    internal bool Held;

    protected internal override void OnEnable() => Engine.Current.GetOrAddSystem<UiSystem>().AddKeyBinding(this);

    protected internal override void OnDisable()
    {
        Held = false;
        Engine.CurrentOrNull?.GetSystem<UiSystem>()?.RemoveKeyBinding(this);
    }
}
