namespace Trailhaul.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top centre.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>Centred.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom centre.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>A line (or lines) of text placed in the rectangle by its alignment.</summary>
public sealed class Text : Graphic
{
    private string m_text = "";

    /// <summary>The text shown; null is stored as empty.</summary>
    public string Value
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    /// <summary>Size in canvas units.</summary>
    public int FontSize = 32;
    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>Face of the host's UI font: empty for regular, "Bold" for bold.</summary>
    public string FontName = "";

    /// <summary>A text that lets pointer presses through to what is behind it.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX => (int)Alignment % 3 * 0.5f;

    /// <summary>Vertical placement from the top: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY => (int)Alignment / 3 * 0.5f;
}
