using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// An image texture: either an image file under assets (loaded by the host) or pixels made on
/// the CPU (uploaded by the host after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D : Texture
{
    private Rgba32[]? _pixels;

    /// <summary>A CPU texture of the given size, cleared to transparent black.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        _pixels = new Rgba32[width * height];
        Version = 1;
    }

    private Texture2D(string filePath)
    {
        FilePath = filePath;
        Name = Path.GetFileNameWithoutExtension(filePath);
        Version = 1;
    }

    /// <summary>A texture whose image the host loads from a file (a path under assets/, or absolute).</summary>
    public static Texture2D FromFile(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new Texture2D(filePath);
    }

    /// <summary>The image file, when the texture comes from one.</summary>
    public string? FilePath { get; }

    /// <summary>True for a CPU texture, false for a file texture.</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>Row 0 is the bottom row (texture coordinate v = 0).</summary>
    public ReadOnlySpan<Rgba32> Pixels => _pixels;

    /// <summary>The host reports the size of a file texture once it has read it.</summary>
    public void SetLoadedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>A pixel's colour; throws for a file texture.</summary>
    public Rgba GetPixel(int x, int y) => RequirePixels()[Index(x, y)].ToRgba();

    /// <summary>Sets a pixel; call <see cref="Apply"/> to upload. Throws for a file texture.</summary>
    public void SetPixel(int x, int y, Rgba color) => RequirePixels()[Index(x, y)] = Rgba32.From(color);

    /// <summary>Copies all pixels (row 0 at the bottom); the span must hold width times height pixels.</summary>
    public void SetPixels(ReadOnlySpan<Rgba32> pixels)
    {
        Rgba32[] own = RequirePixels();
        if (pixels.Length != own.Length) throw new ArgumentException($"Expected {own.Length} pixels, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(own);
    }

    /// <summary>Sets every pixel to the colour; call <see cref="Apply"/> to upload.</summary>
    public void Fill(Rgba color) => Array.Fill(RequirePixels(), Rgba32.From(color));

    /// <summary>Marks the pixels written since the last upload for the host.</summary>
    public void Apply() => Version++;

    private Rgba32[] RequirePixels()
        => _pixels ?? throw new InvalidOperationException($"Texture '{Name}' is loaded from a file and has no CPU pixels.");

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        return y * Width + x;
    }
}

/// <summary>An 8-bit-per-channel pixel, laid out as the GPU takes it.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>The colour with each channel clamped to 0..1 and rounded to a byte.</summary>
    public static Rgba32 From(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>The colour as floats 0..1.</summary>
    public Rgba ToRgba() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
