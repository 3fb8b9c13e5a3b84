using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Ui;

/// <summary>The fonts the UI draws with and allocation-free measure/draw helpers around them.</summary>
internal sealed unsafe class UiFonts
{
    private readonly Utf8Scratch _utf8 = new();
    private Font _font;
    private bool _hasFont;

    /// <summary>Draws regular text with this font instead of the host's.</summary>
    public void Use(Font font)
    {
        _font = font;
        _hasFont = true;
    }

    /// <summary>The host's UI fonts (raylib's built-in one until they load); "Bold" picks the bold face.</summary>
    public Font Get(string name) => name.Equals("Bold", StringComparison.OrdinalIgnoreCase) ? Fonts.Bold : _hasFont ? _font : Fonts.Regular;

    // the built-in bitmap font needs a gap between glyphs; a TTF's advances already carry one
    private static float Spacing(Font font, float size) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? MathF.Max(1f, size / 10f) : size / 64f;

    public Vector2 Measure(string text, float size, string fontName = "")
    {
        if (text.Length == 0) return Vector2.Zero;
        Font font = Get(fontName);
        fixed (byte* p = _utf8.Get(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(font, size));
    }

    public void Draw(string text, Vector2 position, float size, float rotationDegrees, Color color, string fontName = "")
    {
        if (text.Length == 0 || color.A == 0) return;
        Font font = Get(fontName);
        fixed (byte* p = _utf8.Get(text)) Raylib.DrawTextPro(font, (sbyte*)p, position, Vector2.Zero, rotationDegrees, size, Spacing(font, size), color);
    }
}
