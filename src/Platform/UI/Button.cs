using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>Runs <see cref="OnClick"/> when released over itself after a press; tints its graphic while pressed.</summary>
public sealed class Button : Behaviour, IPointerReceiver
{
    public bool Interactable = true;
    public UiEvent OnClick = new();
    /// <summary>The graphic tinted by the button's state; the image on the same object when unset.</summary>
    public Graphic? TargetGraphic;
    public Rgba PressedTint = new(0.78f, 0.78f, 0.78f);
    public Rgba DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>Presses and clicks the button as the pointer would.</summary>
    public void Press() => ((IPointerReceiver)this).PointerDown(default);

    public void Release(bool click = true)
    {
        bool wasPressed = IsPressed;
        ((IPointerReceiver)this).PointerUp(default);
        if (click && wasPressed) ((IPointerReceiver)this).PointerClick();
    }

    internal void RefreshTint()
    {
        Graphic? g = Target;
        if (g) g!.Tint = !Interactable ? DisabledTint : IsPressed ? PressedTint : Rgba.White;
    }

    void IPointerReceiver.PointerDown(Vector2 screen)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsPressed = true;
        RefreshTint();
    }

    void IPointerReceiver.PointerDrag(Vector2 screen) { }

    void IPointerReceiver.PointerUp(Vector2 screen)
    {
        IsPressed = false;
        RefreshTint();
    }

    void IPointerReceiver.PointerClick()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        RefreshTint();
    }
}
