using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>Colours of one control state.</summary>
public sealed class GuiStyleState
{
    /// <summary>Colour of the text.</summary>
    public Rgba TextColor = Rgba.White;
    /// <summary>Colour behind the control; clear draws nothing.</summary>
    public Rgba Background = Rgba.Clear;
}

/// <summary>Look of one kind of control.</summary>
public sealed class GuiStyle
{
    /// <summary>Colours while the pointer is elsewhere.</summary>
    public GuiStyleState Normal = new();
    /// <summary>Colours while the pointer is over the control.</summary>
    public GuiStyleState Hover = new();
    /// <summary>Colours while the control is being pressed.</summary>
    public GuiStyleState Active = new();
    /// <summary>Text size in pixels.</summary>
    public int FontSize = 14;
    /// <summary>Where text sits in the control.</summary>
    public TextAnchor Alignment = TextAnchor.MiddleLeft;

    internal GuiStyle With(Rgba normalBg, Rgba hoverBg, Rgba activeBg, TextAnchor alignment)
    {
        Normal.Background = normalBg;
        Hover.Background = hoverBg;
        Active.Background = activeBg;
        Alignment = alignment;
        return this;
    }
}

/// <summary>The styles of the immediate-mode GUI; game code may recolour them (the label's text colour, say).</summary>
public sealed class GuiSkin
{
    /// <summary>Style of boxes.</summary>
    public GuiStyle Box = new GuiStyle().With(new Rgba(0f, 0f, 0f, 0.55f), new Rgba(0f, 0f, 0f, 0.55f), new Rgba(0f, 0f, 0f, 0.55f), TextAnchor.UpperCenter);
    /// <summary>Style of labels.</summary>
    public GuiStyle Label = new GuiStyle { Normal = { TextColor = new Rgba(0.9f, 0.9f, 0.9f) } };
    /// <summary>Style of buttons.</summary>
    public GuiStyle Button = new GuiStyle().With(new Rgba(0.25f, 0.25f, 0.28f, 0.95f), new Rgba(0.33f, 0.33f, 0.38f, 0.95f), new Rgba(0.16f, 0.16f, 0.18f, 1f), TextAnchor.MiddleCenter);
    /// <summary>Style of toggles.</summary>
    public GuiStyle Toggle = new GuiStyle().With(new Rgba(0.25f, 0.25f, 0.28f, 0.95f), new Rgba(0.33f, 0.33f, 0.38f, 0.95f), new Rgba(0.4f, 0.7f, 1f, 1f), TextAnchor.MiddleLeft);
    /// <summary>Style of slider tracks.</summary>
    public GuiStyle HorizontalSlider = new GuiStyle().With(new Rgba(0.2f, 0.2f, 0.22f, 0.9f), new Rgba(0.24f, 0.24f, 0.27f, 0.9f), new Rgba(0.24f, 0.24f, 0.27f, 0.9f), TextAnchor.MiddleCenter);
    /// <summary>Style of slider thumbs.</summary>
    public GuiStyle HorizontalSliderThumb = new GuiStyle().With(new Rgba(0.75f, 0.75f, 0.78f), new Rgba(0.9f, 0.9f, 0.92f), new Rgba(0.4f, 0.7f, 1f), TextAnchor.MiddleCenter);
}
