using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Level;

/// <summary>
/// A drive button that acts while it is held: its calls run every frame for
/// <see cref="RepeatSeconds"/> after the press (or as long as it is held when negative), so the
/// drive command eases in fully at any frame rate; the release calls run once. A short repeat
/// keeps the finish's cut of the command in force while the player still holds the button.
/// Scene data wires the object's press and release triggers (pointer or bound keys) to
/// <see cref="Hold"/> and <see cref="Release"/>.
/// </summary>
public sealed class UIHoldButton : Behaviour, IWarmUp
{
    public UiEvent WhileHeld = new();
    public UiEvent Released = new();
    /// <summary>Seconds after the press during which the held calls repeat; negative repeats while held.</summary>
    public float RepeatSeconds = -1f;

    private float _heldFor;

    public bool IsHeld { get; private set; }

    // the calls are resolved when the button is built (shown or not), so the first press in play
    // allocates nothing; start resolves what changed meanwhile
    void IWarmUp.WarmUp() => Prepare();

    protected override void Start() => Prepare();

    private void Prepare()
    {
        WhileHeld.Prepare();
        Released.Prepare();
    }

    public void Hold()
    {
        if (!IsActiveAndEnabled || IsHeld) return;
        IsHeld = true;
        _heldFor = 0f;
        WhileHeld.Invoke();
    }

    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released.Invoke();
    }

    protected override void Update()
    {
        if (!IsHeld) return;
        _heldFor += Time.DeltaTime;
        if (RepeatSeconds < 0f || _heldFor <= RepeatSeconds) WhileHeld.Invoke();
    }

    // A panel hidden while a button is down (cut-scene, joystick swap) must not leave it held.
    // On a scene unload the targets may already be gone; then there is nothing to release.
    protected override void OnDisable()
    {
        if (!IsHeld) return;
        if (TargetsAlive(Released)) Release();
        else IsHeld = false;
    }

    private static bool TargetsAlive(UiEvent e)
    {
        foreach (UiEventTarget t in e.Targets)
        {
            if (!t.Target) return false;
        }
        return true;
    }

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
