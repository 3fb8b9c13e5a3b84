using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Anything a material can sample: an image texture or a render texture.</summary>
public abstract class Texture : Asset
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Grows when the content the host must upload changes.</summary>
    public int Version { get; protected set; }
}
