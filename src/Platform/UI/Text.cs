namespace Trailhaul.Platform.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A line (or lines) of text placed in the rectangle by its alignment.</summary>
public sealed class Text : Graphic
{
    private string m_text = "";

    public string Value
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    /// <summary>Size in canvas units.</summary>
    public int FontSize = 32;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>Face of the host's UI font: empty for regular, "Bold" for bold.</summary>
    public string FontName = "";

    public Text() => RaycastTarget = false;

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX => (int)Alignment % 3 * 0.5f;

    /// <summary>Vertical placement from the top: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY => (int)Alignment / 3 * 0.5f;
}
