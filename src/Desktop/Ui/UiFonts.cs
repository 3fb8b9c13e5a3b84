using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Ui;

/// <summary>The font the UI draws with and allocation-free measure/draw helpers around it.</summary>
internal sealed unsafe class UiFonts
{
    private readonly Utf8Cache _utf8 = new();
    private Font _font;
    private bool _hasFont;

    /// <summary>Uses a loaded font (the host's TTF); until then raylib's built-in font.</summary>
    public void Use(Font font)
    {
        _font = font;
        _hasFont = true;
    }

    /// <summary>The font set with <see cref="Use"/>, else the host's UI font (raylib's built-in one until that loads).</summary>
    public Font Font => _hasFont ? _font : Fonts.Regular;

    // the built-in bitmap font needs a gap between glyphs; a TTF's advances already carry one
    private float Spacing(float size) => Font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? MathF.Max(1f, size / 10f) : size / 64f;

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return Vector2.Zero;
        fixed (byte* p = _utf8.Get(text)) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(string text, Vector2 position, float size, float rotationDegrees, Color color)
    {
        if (text.Length == 0 || color.A == 0) return;
        fixed (byte* p = _utf8.Get(text)) Raylib.DrawTextPro(Font, (sbyte*)p, position, Vector2.Zero, rotationDegrees, size, Spacing(size), color);
    }
}
