using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>A drawn widget: colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    private Rgba m_color = Rgba.White;
    private RectTransform? _rect;

    /// <summary>The authored colour; tweens drive it through this property.</summary>
    public Rgba Color
    {
        get => m_color;
        set => m_color = value;
    }

    /// <summary>Catches the pointer (and keeps it from the world) when true.</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplier set by controls (pressed or disabled look), kept apart from <see cref="Color"/>.</summary>
    public Rgba Tint { get; internal set; } = Rgba.White;

    /// <summary>Colour to draw with.</summary>
    public Rgba DrawColor => m_color * Tint;

    /// <summary>The widget's rectangle, added when the object has none.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Makes sure the object has its rectangle.</summary>
    protected internal override void Awake() => _ = RectTransform;
}
