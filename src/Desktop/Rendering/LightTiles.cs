using System.Numerics;
using Raylib_cs;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Which point lights can reach each screen tile, as a small texture the lit shaders read with one
/// unfiltered fetch per pixel: a texel holds the count (0-3) and up to three light indices, or a
/// count of 255 where more meet (the shader then takes every light). A lamp's range covers a small
/// part of the screen, and a software rasteriser leaves a loop as soon as all pixels of a block are
/// done, so pixels pay for the lights of their tile instead of every light in the scene.
/// Main thread only; allocation-free once the window size is steady.
/// </summary>
internal sealed unsafe class LightTiles : IDisposable
{
    /// <summary>Tile edge in pixels.</summary>
    public const int TileSize = 16;
    /// <summary>The count of a tile more lights meet than it lists.</summary>
    public const byte Crowded = 255;
    private const int Slots = 3;

    private byte[] _texels = [];
    private int _columns, _rows;

    /// <summary>GL texture id (0 until the first <see cref="Update"/>).</summary>
    public uint Texture { get; private set; }

    /// <summary>Fills the tiles for a <paramref name="width"/> x <paramref name="height"/> view and uploads them.</summary>
    /// <param name="posRange">The frame's lights: GL world centre, range in W.</param>
    /// <param name="viewProj">GL world to clip, row vectors.</param>
    /// <param name="width">View width in pixels.</param>
    /// <param name="height">View height in pixels.</param>
    public void Update(ReadOnlySpan<Vector4> posRange, in Matrix4x4 viewProj, int width, int height)
    {
        int columns = Columns(width), rows = Columns(height);
        if (columns != _columns || rows != _rows) Resize(columns, rows);
        Fill(posRange, viewProj, width, height, _texels);
        fixed (byte* p = _texels) Rlgl.UpdateTexture(Texture, 0, 0, columns, rows, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>Tiles along an edge of <paramref name="pixels"/>.</summary>
    public static int Columns(int pixels) => (Math.Max(1, pixels) + TileSize - 1) / TileSize;

    /// <summary>
    /// Writes each tile's RGBA texel (row 0 at the bottom, as GL counts window rows) into
    /// <paramref name="texels"/>, which holds Columns(width) x Columns(height) texels.
    /// </summary>
    public static void Fill(ReadOnlySpan<Vector4> posRange, in Matrix4x4 viewProj, int width, int height, Span<byte> texels)
    {
        int columns = Columns(width), rows = Columns(height);
        texels.Clear();
        // clip x, y and w as planes over world space
        var px = new Vector4(viewProj.M11, viewProj.M21, viewProj.M31, viewProj.M41);
        var py = new Vector4(viewProj.M12, viewProj.M22, viewProj.M32, viewProj.M42);
        var pw = new Vector4(viewProj.M14, viewProj.M24, viewProj.M34, viewProj.M44);
        for (int i = 0; i < posRange.Length; i++)
        {
            var c = new Vector4(posRange[i].X, posRange[i].Y, posRange[i].Z, 1f);
            float r = posRange[i].W;
            // wholly behind the eye: no pixel sees it
            if (PlaneDistance(pw, c) < -r) continue;
            if (!Span(px, pw, c, r, columns, width, out int c0, out int c1)) continue;
            if (!Span(py, pw, c, r, rows, height, out int r0, out int r1)) continue;
            for (int y = r0; y <= r1; y++)
            {
                for (int x = c0; x <= c1; x++) Add(texels, (y * columns + x) * 4, i);
            }
        }
    }

    private static void Add(Span<byte> texels, int texel, int light)
    {
        byte count = texels[texel];
        if (count == Crowded) return;
        if (count == Slots)
        {
            texels[texel] = Crowded;
            return;
        }
        texels[texel + 1 + count] = (byte)light;
        texels[texel] = (byte)(count + 1);
    }

    // The tiles along one screen axis whose slab (between two planes through the eye) the sphere
    // meets: tile k spans ndc a0..a1, inside where clip.a - a0 w >= 0 and a1 w - clip.a >= 0.
    private static bool Span(Vector4 axis, Vector4 w, Vector4 c, float r, int tiles, int pixels, out int first, out int last)
    {
        first = -1;
        last = -2;
        float step = 2f * TileSize / Math.Max(1, pixels);
        for (int k = 0; k < tiles; k++)
        {
            float a0 = -1f + step * k, a1 = a0 + step;
            if (PlaneDistance(axis - a0 * w, c) < -r || PlaneDistance(a1 * w - axis, c) < -r) continue;
            if (first < 0) first = k;
            last = k;
        }
        return first >= 0;
    }

    private static float PlaneDistance(Vector4 plane, Vector4 point)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 0f ? Vector4.Dot(plane, point) / len : 0f;
    }

    private void Resize(int columns, int rows)
    {
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        _columns = columns;
        _rows = rows;
        _texels = new byte[columns * rows * 4];
        fixed (byte* p = _texels) Texture = Rlgl.LoadTexture(p, columns, rows, PixelFormat.UncompressedR8G8B8A8, 1);
        const int minFilter = 0x2801, magFilter = 0x2800, nearest = 0x2600;
        Rlgl.TextureParameters(Texture, minFilter, nearest);
        Rlgl.TextureParameters(Texture, magFilter, nearest);
    }

    public void Dispose()
    {
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        Texture = 0;
    }
}
