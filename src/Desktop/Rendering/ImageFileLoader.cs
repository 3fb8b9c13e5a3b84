using Raylib_cs;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Rendering;
using Asset = Trailhaul.Platform.Core.Asset;
using Texture2D = Trailhaul.Platform.Rendering.Texture2D;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Reads image files (PNG) into CPU textures, so materials can name them and both hosts see the
/// same pixels. Files list the top row first; textures keep v = 0 at the bottom row (as CPU and
/// render textures do), so rows are flipped here.
/// </summary>
internal static unsafe class ImageFileLoader
{
    public const string PngExtension = ".png";

    public static void Register(AssetDatabase db)
    {
        // the headless host never opens a window (which sets this too); decoding should not chatter
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        db.RegisterLoader(PngExtension, Load);
    }

    public static Asset Load(AssetLoadContext context)
    {
        if (!HasPngSignature(context.FullPath)) throw context.Error(null, "not a PNG image");
        Image image = Raylib.LoadImage(context.FullPath);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            throw context.Error(null, "the PNG image could not be decoded");
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture2D(image.Width, image.Height)
            {
                Name = Path.GetFileName(context.AssetPath),
                // file images are authored with mip levels in mind (tiled ground, signs seen from afar)
                FilterMode = FilterMode.Trilinear,
            };
            texture.SetPixels(FlipRows(new ReadOnlySpan<Rgba32>(image.Data, image.Width * image.Height), image.Width, image.Height));
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Top-row-first pixels to bottom-row-first.</summary>
    internal static Rgba32[] FlipRows(ReadOnlySpan<Rgba32> topFirst, int width, int height)
    {
        var flipped = new Rgba32[width * height];
        for (int y = 0; y < height; y++) topFirst.Slice((height - 1 - y) * width, width).CopyTo(flipped.AsSpan(y * width, width));
        return flipped;
    }

    private static bool HasPngSignature(string path)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        Span<byte> head = stackalloc byte[8];
        using FileStream f = File.OpenRead(path);
        return f.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual(signature);
    }
}
