namespace Trailhaul.Platform.Rendering;

/// <summary>Pixel format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel colour.</summary>
    ARGB32,
    /// <summary>32-bit float per channel (height maps and other data).</summary>
    ARGBFloat,
}

/// <summary>A texture the GPU draws into; materials can sample it like any texture.</summary>
public class RenderTexture : Texture
{
    /// <summary>A texture the host draws into.</summary>
    /// <param name="width">Width in pixels, 1 to 8192.</param>
    /// <param name="height">Height in pixels, 1 to 8192.</param>
    /// <param name="format">Pixel format.</param>
    public RenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} must be 1 to 8192.");
        Width = width;
        Height = height;
        Format = format;
        Version = 1;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Pixel format.</summary>
    public RenderTextureFormat Format { get; }
}
