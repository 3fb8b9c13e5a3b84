using Raylib_cs;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// The fonts the host and the UI draw text with: DejaVu Sans (assets/fonts) rasterised at a
/// large size so it stays sharp when scaled. A font that fails to load is logged as an error
/// naming the file, and raylib's built-in font stands in so the game still shows its text.
/// The glyphs, atlas and mip levels are made on worker threads (<see cref="Prepare"/>) while the
/// window opens; only the upload waits for the window.
/// </summary>
internal static unsafe class Fonts
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>Pixel size the glyph atlas is made at.</summary>
    public const int AtlasSize = 64;

    // raylib's padding around each glyph in the atlas of a TTF font
    private const int GlyphPadding = 4;

    private static Font s_regular, s_bold;
    private static bool s_loaded;
    private static Task<Rasterised>? s_regularWork, s_boldWork;

    public static Font Regular => s_loaded ? s_regular : Raylib.GetFontDefault();
    public static Font Bold => s_loaded ? s_bold : Raylib.GetFontDefault();

    /// <summary>Starts rasterising both fonts on worker threads; needs no window. Main thread.</summary>
    public static void Prepare(string assetsDirectory)
    {
        if (s_loaded || s_regularWork is not null) return;
        int[] codepoints = Codepoints();
        s_regularWork = Task.Run(() => Rasterise(Path.Combine(assetsDirectory, RegularFile), codepoints));
        s_boldWork = Task.Run(() => Rasterise(Path.Combine(assetsDirectory, BoldFile), codepoints));
    }

    /// <summary>Loads both fonts (waiting for <see cref="Prepare"/>'s work, or doing it now); needs an open window.</summary>
    public static void Load(string assetsDirectory)
    {
        if (s_loaded) return;
        Prepare(assetsDirectory);
        s_regular = Upload(s_regularWork!.Result);
        s_bold = Upload(s_boldWork!.Result);
        s_regularWork = s_boldWork = null;
        s_loaded = true;
    }

    /// <summary>A font's glyphs and its atlas image with mip levels, or why there is none.</summary>
    private readonly struct Rasterised
    {
        public required string Path { get; init; }
        public string? Problem { get; init; }
        public GlyphInfo* Glyphs { get; init; }
        public Rectangle* Recs { get; init; }
        public int Count { get; init; }
        public Image Atlas { get; init; }
    }

    // what raylib's LoadFontEx does for a TTF file, less the upload, plus the mip levels
    private static Rasterised Rasterise(string path, int[] codepoints)
    {
        if (!File.Exists(path)) return new Rasterised { Path = path, Problem = "is missing" };
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Rasterised { Path = path, Problem = $"could not be read ({ex.Message})" };
        }
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs is null) return new Rasterised { Path = path, Problem = "could not be read" };
        Rectangle* recs;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
        // the glyph images become cut-outs of the atlas, as raylib's own loader leaves them
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        Raylib.ImageMipmaps(ref atlas);
        return new Rasterised { Path = path, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
    }

    private static Font Upload(Rasterised r)
    {
        if (r.Problem is not null)
        {
            Log.Error($"Font file {r.Path} {r.Problem}; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        Texture2D texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        var font = new Font { BaseSize = AtlasSize, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            Log.Error($"Font file {r.Path} could not be uploaded; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Printable ASCII, Latin-1 and a few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x2713]);
        return [.. list];
    }

    public static void Unload()
    {
        if (!s_loaded) return;
        int def = (int)Raylib.GetFontDefault().Texture.Id;
        if (s_regular.Texture.Id != def) Raylib.UnloadFont(s_regular);
        if (s_bold.Texture.Id != def) Raylib.UnloadFont(s_bold);
        s_loaded = false;
    }
}
