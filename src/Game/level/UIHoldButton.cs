using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Level;

/// <summary>
/// A drive button that acts while it is held: its calls run every frame between press and
/// release, so the drive command eases in at any frame rate, and the release calls run once.
/// Scene data wires the object's press and release triggers (pointer or bound keys) to
/// <see cref="Hold"/> and <see cref="Release"/>.
/// </summary>
public sealed class UIHoldButton : Behaviour
{
    public UiEvent WhileHeld = new();
    public UiEvent Released = new();

    public bool IsHeld { get; private set; }

    public void Hold()
    {
        if (IsActiveAndEnabled) IsHeld = true;
    }

    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released.Invoke();
    }

    protected override void Update()
    {
        if (IsHeld) WhileHeld.Invoke();
    }

    // A panel hidden while a button is down (cut-scene, joystick swap) must not leave it held.
    protected override void OnDisable() => Release();

    /// <summary>True when a held-call of this button is the named operation.</summary>
    public bool Calls(string method)
    {
        foreach (UiEventTarget t in WhileHeld.Targets)
        {
            if (t.Method == method) return true;
        }
        return false;
    }
}
