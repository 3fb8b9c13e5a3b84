using Raylib_cs;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// The fonts the host and the UI draw text with: DejaVu Sans (assets/fonts) rasterised at a
/// large size so it stays sharp when scaled. A font that fails to load is logged as an error
/// naming the file, and raylib's built-in font stands in so the game still shows its text.
/// </summary>
internal static class Fonts
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>Pixel size the glyph atlas is made at.</summary>
    public const int AtlasSize = 64;

    private static Font s_regular, s_bold;
    private static bool s_loaded;

    public static Font Regular => s_loaded ? s_regular : Raylib.GetFontDefault();
    public static Font Bold => s_loaded ? s_bold : Raylib.GetFontDefault();

    /// <summary>Loads both fonts; needs an open window.</summary>
    public static void Load(string assetsDirectory)
    {
        if (s_loaded) return;
        int[] codepoints = Codepoints();
        s_regular = LoadOne(Path.Combine(assetsDirectory, RegularFile), codepoints);
        s_bold = LoadOne(Path.Combine(assetsDirectory, BoldFile), codepoints);
        s_loaded = true;
    }

    private static Font LoadOne(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Font file {path} is missing; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        Font font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error($"Font file {path} could not be read; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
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
