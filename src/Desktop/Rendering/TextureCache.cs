/*
 * Turns an engine texture into a GL texture id that a draw can bind. Resolve is the way in: it
 * sends render textures to RenderTargets, finds or creates the cache entry for a Texture2D, lets
 * Upload refresh it when the version differs, then brings wrap and filter up to date. Upload and
 * Resolve share the entry's state, so Upload can force the sampler settings to be applied again by
 * resetting them. The constructor already creates GL textures, so a GL context must be current
 * from construction until Dispose.
 */
using Raylib_cs;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Trailhaul.Platform.Rendering.Texture2D;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// GPU copies of textures: image files loaded once, CPU textures uploaded again when their
/// version changes, render textures resolved to the buffer holding their current content.
/// Also holds the 1x1 stand-ins bound where a material has no texture.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// A mutable class, so Resolve and Upload change the cached state in place without writing it
    /// back to the dictionary.
    /// </summary>
    private sealed class Entry
    {
        public RlTexture Gpu;
        /// <summary>
        /// This start value and the two -1 casts below match no ordinary setting, so the first
        /// Resolve uploads and then sets both wrap and filter.
        /// </summary>
        public int Version = int.MinValue;
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        public FilterMode Filter = (FilterMode)(-1);
        /// <summary>
        /// Once set it stays set for the life of the entry, so a bad texture is tried and logged
        /// once, not on every draw.
        /// </summary>
        public bool Failed;
    }

    /// <summary>
    /// Holds a strong reference to each Texture2D resolved so far, until Dispose clears it.
    /// </summary>
    private readonly Dictionary<Texture, Entry> _entries = [];
    private readonly string _assetsDirectory;
    private readonly RenderTargets _targets;

    public TextureCache(string assetsDirectory, RenderTargets targets)
    {
        _assetsDirectory = assetsDirectory;
        _targets = targets;
        White = Solid(255, 255, 255, 255);
        Grey = Solid(128, 128, 128, 255);
        // With the usual n = c / 255 * 2 - 1 decoding this is about (0.004, 0.004, 1), a normal
        // pointing straight out of the surface.
        FlatNormal = Solid(128, 128, 255, 255);
        Magenta = Solid(255, 0, 255, 255);
        Dot = MakeDot(64);
    }

    public RlTexture White { get; }
    public RlTexture Grey { get; }
    public RlTexture FlatNormal { get; }
    public RlTexture Magenta { get; }

    /// <summary>A soft round spot, the default particle image.</summary>
    public RlTexture Dot { get; }

    /// <summary>The GL texture id for a texture, uploading or loading it on first use.</summary>
    public uint Resolve(Texture texture)
    {
        // Asked again on each call and kept out of the cache, because the buffer with the current
        // content can change.
        if (texture is RenderTexture rt) return _targets.Current(rt);
        if (texture is not Texture2D t2) return Magenta.Id;
        if (!_entries.TryGetValue(t2, out Entry? e))
        {
            e = new Entry();
            _entries[t2] = e;
        }
        if (e.Failed) return Magenta.Id;
        if (e.Version != t2.Version)
        {
            if (!Upload(t2, e))
            {
                e.Failed = true;
                return Magenta.Id;
            }
        }
        // Wrap and filter belong to the GL texture object, so they are set after the upload, which
        // may have made a new one.
        if (e.Wrap != t2.WrapMode)
        {
            e.Wrap = t2.WrapMode;
            Raylib.SetTextureWrap(e.Gpu, ToWrap(t2.WrapMode));
        }
        if (e.Filter != t2.FilterMode)
        {
            e.Filter = t2.FilterMode;
            Raylib.SetTextureFilter(e.Gpu, ToFilter(t2.FilterMode, e.Gpu.Mipmaps > 1));
        }
        return e.Gpu.Id;
    }

    private bool Upload(Texture2D t, Entry e)
    {
        PassClock.NoteFirstUse($"texture {t.Name} uploaded");
        if (t.FilePath is { } file)
        {
            string path = Path.IsPathRooted(file) ? file : Path.Combine(_assetsDirectory, file);
            if (!File.Exists(path))
            {
                Log.Error($"Texture file {path} is missing (texture '{t.Name}').");
                return false;
            }
            Image image = Raylib.LoadImage(path);
            // LoadImage reports failure by an empty image, not an exception.
            if (image.Width == 0 || image.Height == 0)
            {
                Log.Error($"Texture file {path} could not be read as an image.");
                return false;
            }
            // image files list the top row first; texture coordinate v = 0 is the bottom row
            Raylib.ImageFlipVertical(ref image);
            RlTexture loaded = MipmappedUpload.FromImage(ref image);
            // The decoded pixels are native memory that the garbage collector doesn't free; they
            // are released only after the upload has read them.
            Raylib.UnloadImage(image);
            e.Gpu = loaded;
            e.Version = t.Version;
            t.SetLoadedSize(loaded.Width, loaded.Height);
            return true;
        }
        ReadOnlySpan<Rgba32> pixels = t.Pixels;
        fixed (Rgba32* p = pixels)
        {
            // At an unchanged size the texels are overwritten in place, which keeps the id and its
            // sampler settings; a new size needs a new GL texture.
            if (e.Gpu.Id != 0 && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
            {
                Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                e.Gpu = t.FilterMode == FilterMode.Trilinear
                    ? MipmappedUpload.FromPixels(p, t.Width, t.Height)
                    : new RlTexture
                    {
                        Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                        Width = t.Width,
                        Height = t.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                // The new GL texture has default sampler settings, so both are marked unknown for
                // Resolve to apply again.
                e.Wrap = (TextureWrapMode)(-1);
                e.Filter = (FilterMode)(-1);
                e.Version = t.Version;
                return e.Gpu.Id != 0;
            }
            // trilinear textures (image files) get mip levels; ones rewritten often stay bilinear and skip this
            if (t.FilterMode == FilterMode.Trilinear && e.Gpu.Id != 0)
            {
                // The update above wrote only level 0, so the smaller levels are rebuilt from it.
                // The filter is reset because ToFilter depends on the level count, which may have
                // just risen above 1.
                int levels = 1;
                Rlgl.GenTextureMipmaps(e.Gpu.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
                e.Gpu.Mipmaps = levels;
                e.Filter = (FilterMode)(-1);
            }
        }
        e.Version = t.Version;
        return e.Gpu.Id != 0;
    }

    public static TextureWrap ToWrap(TextureWrapMode m) => m switch
    {
        TextureWrapMode.Clamp => TextureWrap.Clamp,
        TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
        _ => TextureWrap.Repeat,
    };

    /// <summary>
    /// Trilinear without mip levels falls back to bilinear: a texture with Mipmaps = 1 gets
    /// Bilinear even when it asks for Trilinear.
    /// </summary>
    public static TextureFilter ToFilter(FilterMode m, bool mipmaps) => m switch
    {
        FilterMode.Point => TextureFilter.Point,
        FilterMode.Trilinear when mipmaps => TextureFilter.Trilinear,
        _ => TextureFilter.Bilinear,
    };

    private static RlTexture Solid(byte r, byte g, byte b, byte a)
    {
        byte* px = stackalloc byte[] { r, g, b, a };
        uint id = Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        return new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static RlTexture MakeDot(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixel centres mapped to -1..1: at size 64, x = 0 gives -0.984 and x = 63 gives
                // 0.984, so the spot is symmetric.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep eases the fade at centre and rim: at d = 0.75, a goes from 0.25 to
                // 0.156, stored as alpha 39. Corners have d above 1 and clamp to 0.
                a = a * a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                // Colour stays white even where alpha is 0, so bilinear filtering doesn't blend a
                // dark fringe into the rim.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }
        fixed (byte* p = px)
        {
            uint id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            var tex = new RlTexture { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>
    /// Frees the cached copies and the built-in textures; render textures never entered the cache
    /// and are left to RenderTargets.
    /// </summary>
    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
        {
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        }
        _entries.Clear();
        foreach (RlTexture t in new[] { White, Grey, FlatNormal, Magenta, Dot }) Raylib.UnloadTexture(t);
    }
}
