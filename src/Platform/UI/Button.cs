using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>Runs <see cref="OnClick"/> when released over itself after a press; tints its graphic while pressed.</summary>
public sealed class Button : Behaviour, IPointerReceiver, IWarmUp
{
    /// <summary>Whether the button reacts to presses; a disabled one is tinted with <see cref="DisabledTint"/>.</summary>
    public bool Interactable = true;
    /// <summary>Runs when the button is released over itself after a press.</summary>
    public UiEvent OnClick = new();
    /// <summary>The graphic tinted by the button's state; the image on the same object when unset.</summary>
    public Graphic? TargetGraphic;
    /// <summary>Tint of the graphic while pressed.</summary>
    public Rgba PressedTint = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tint of the graphic while not interactable.</summary>
    public Rgba DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True between a press and its release.</summary>
    public bool IsPressed { get; private set; }

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>Resolves the click's calls when the button is built, shown or not, so the first click in play allocates nothing.</summary>
    void IWarmUp.WarmUp() => OnClick.Prepare();

    /// <summary>Resolves what changed since it was built (a no-op otherwise).</summary>
    protected internal override void Start() => OnClick.Prepare();

    /// <summary>Presses and clicks the button as the pointer would.</summary>
    public void Press() => ((IPointerReceiver)this).PointerDown(default);

    /// <summary>Releases the button as the pointer would; it clicks when it was pressed and click is set.</summary>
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

    /// <summary>Lets go of a press without clicking.</summary>
    protected internal override void OnDisable()
    {
        IsPressed = false;
        RefreshTint();
    }
}
