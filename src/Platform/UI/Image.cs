using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,
    /// <summary>Part of the rectangle, set by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>Which way a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>Left to right, or right to left from the other origin.</summary>
    Horizontal,
    /// <summary>Bottom to top, or top to bottom from the other origin.</summary>
    Vertical,
    /// <summary>Sweeping round the centre.</summary>
    Radial360,
}

/// <summary>Drawn outline of an image without a texture.</summary>
public enum ImageShape
{
    /// <summary>A plain rectangle.</summary>
    Rectangle,
    /// <summary>An ellipse filling the rectangle.</summary>
    Ellipse,
}

/// <summary>A coloured (optionally textured) rectangle; a panel is an image with children.</summary>
public sealed class Image : Graphic
{
    private float m_fillAmount = 1f;

    /// <summary>Whole or filled.</summary>
    public ImageType Type = ImageType.Simple;
    /// <summary>Which way a filled image grows.</summary>
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    /// <summary>Radial fill runs clockwise when true.</summary>
    public bool FillClockwise = true;
    /// <summary>Keeps the texture's aspect, fitting it inside the rectangle.</summary>
    public bool PreserveAspect;
    /// <summary>Outline drawn without a texture.</summary>
    public ImageShape Shape = ImageShape.Rectangle;
    /// <summary>Drawn in the rectangle, tinted by the colour; none draws the plain colour.</summary>
    public Texture? Texture;

    /// <summary>Texture width over height, for preserve-aspect; 0 when unknown.</summary>
    public float TextureAspect => Texture is { Width: > 0, Height: > 0 } t ? (float)t.Width / t.Height : 0f;

    /// <summary>Share of a filled image shown, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = MathUtil.Clamp01(value);
    }

    /// <summary>
    /// The part of the rectangle to draw for simple and linear fills, and the matching texture
    /// coordinates (0..1, v up). Radial fills return the whole rectangle; the host cuts the pie.
    /// </summary>
    public void GetDrawRect(out Rect rect, out Rect uv)
    {
        rect = RectTransform.Rect;
        uv = new Rect(0f, 0f, 1f, 1f);
        if (PreserveAspect && TextureAspect > 0f && rect.Height > 0f)
        {
            float aspect = rect.Width / rect.Height;
            if (aspect > TextureAspect)
            {
                float w = rect.Height * TextureAspect;
                rect = new Rect(rect.Center.X - w * 0.5f, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / TextureAspect;
                rect = new Rect(rect.X, rect.Center.Y - h * 0.5f, rect.Width, h);
            }
        }
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return;
        float f = m_fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            rect = FillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : rect with { Width = w };
            uv = FillOrigin == 1 ? new Rect(1f - f, 0f, f, 1f) : new Rect(0f, 0f, f, 1f);
        }
        else
        {
            float h = rect.Height * f;
            rect = FillOrigin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : rect with { Height = h };
            uv = FillOrigin == 1 ? new Rect(0f, 1f - f, 1f, f) : new Rect(0f, 0f, 1f, f);
        }
    }

    /// <summary>Start angle of a radial fill in radians, counter-clockwise from +x.</summary>
    public float RadialStartAngle => FillOrigin switch
    {
        1 => 0f,
        2 => MathF.PI * 0.5f,
        3 => MathF.PI,
        _ => -MathF.PI * 0.5f,
    };

}
