using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>What happens to texture coordinates outside 0..1.</summary>
public enum TextureWrapMode
{
    /// <summary>The texture tiles.</summary>
    Repeat,
    /// <summary>Edge pixels stretch outwards.</summary>
    Clamp,
    /// <summary>The texture tiles, every other copy mirrored.</summary>
    Mirror,
}

/// <summary>How texels are sampled.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel, blocky.</summary>
    Point,
    /// <summary>Blend of the four nearest texels.</summary>
    Bilinear,
    /// <summary>Bilinear, blended between mipmap levels.</summary>
    Trilinear,
}

/// <summary>Anything a material can sample: an image texture or a render texture.</summary>
public abstract class Texture : Asset
{
    /// <summary>Width in pixels (0 for a file texture until the host has read it).</summary>
    public int Width { get; protected set; }
    /// <summary>Height in pixels (0 for a file texture until the host has read it).</summary>
    public int Height { get; protected set; }
    /// <summary>Wrapping of coordinates outside 0..1.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Sampling filter.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Grows when the content the host must upload changes.</summary>
    public int Version { get; protected set; }
}
