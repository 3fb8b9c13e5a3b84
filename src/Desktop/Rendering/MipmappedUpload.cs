using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Uploads a texture with its whole mip chain made on the CPU. The software renderer's first
/// glGenerateMipmap for each pixel format costs about 100 ms (it builds its blit shaders), more
/// than all the CPU chains of a level together.
/// </summary>
internal static unsafe class MipmappedUpload
{
    /// <summary>Adds the mip levels to the image (in place) and uploads it; the caller still owns the image.</summary>
    public static RlTexture FromImage(ref Image image)
    {
        Raylib.ImageMipmaps(ref image);
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>Uploads RGBA pixels (bottom row first) with mip levels.</summary>
    public static RlTexture FromPixels(void* rgba, int width, int height)
    {
        var source = new Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // the mip chain grows the buffer, so it is made in a copy raylib owns
        Image copy = Raylib.ImageCopy(source);
        try
        {
            return FromImage(ref copy);
        }
        finally
        {
            Raylib.UnloadImage(copy);
        }
    }
}
