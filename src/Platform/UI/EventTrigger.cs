using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>Press and release calls set in scene data (for buttons that act while held).</summary>
public sealed class EventTrigger : Behaviour, IPointerReceiver
{
    public UiEvent PointerDown = new();
    public UiEvent PointerUp = new();
    public UiEvent PointerClick = new();

    void IPointerReceiver.PointerDown(Vector2 screen) { if (IsActiveAndEnabled) PointerDown.Invoke(); }
    void IPointerReceiver.PointerDrag(Vector2 screen) { }
    void IPointerReceiver.PointerUp(Vector2 screen) { if (IsActiveAndEnabled) PointerUp.Invoke(); }
    void IPointerReceiver.PointerClick() { if (IsActiveAndEnabled) PointerClick.Invoke(); }
}
