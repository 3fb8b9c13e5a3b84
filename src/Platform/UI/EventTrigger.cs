using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>Press and release calls set in scene data (for buttons that act while held).</summary>
public sealed class EventTrigger : Behaviour, IPointerReceiver, IWarmUp
{
    /// <summary>Runs when the pointer goes down on this widget.</summary>
    public UiEvent PointerDown = new();
    /// <summary>Runs when the pointer is released after going down on this widget.</summary>
    public UiEvent PointerUp = new();
    /// <summary>Runs when the pointer is released over this widget after going down on it.</summary>
    public UiEvent PointerClick = new();

    /// <summary>Resolves the calls when the trigger is built, shown or not, so the first press in play allocates nothing.</summary>
    void IWarmUp.WarmUp() => Prepare();

    /// <summary>Resolves what changed since it was built (a no-op otherwise).</summary>
    protected internal override void Start() => Prepare();

    private void Prepare()
    {
        PointerDown.Prepare();
        PointerUp.Prepare();
        PointerClick.Prepare();
    }

    void IPointerReceiver.PointerDown(Vector2 screen) { if (IsActiveAndEnabled) PointerDown.Invoke(); }
    void IPointerReceiver.PointerDrag(Vector2 screen) { }
    void IPointerReceiver.PointerUp(Vector2 screen) { if (IsActiveAndEnabled) PointerUp.Invoke(); }
    void IPointerReceiver.PointerClick() { if (IsActiveAndEnabled) PointerClick.Invoke(); }
}
