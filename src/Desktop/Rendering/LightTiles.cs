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
    private int _columns, _rows, _textureColumns, _textureRows;
    private readonly TileRect[] _lightRects = new TileRect[MaxLights];
    private Vector4[] _edgesX = [], _edgesY = [];
    private Vector4 _eye;
    private int _lightCount;

    /// <summary>Lights a frame may list (their indices fit the mask of <see cref="Touching"/>).</summary>
    public const int MaxLights = 32;

    /// <summary>GL texture id (0 until the first <see cref="Update"/>).</summary>
    public uint Texture { get; private set; }

    /// <summary>Fills the tiles for a <paramref name="width"/> x <paramref name="height"/> view and uploads them.</summary>
    /// <param name="posRange">The frame's lights: GL world centre, range in W.</param>
    /// <param name="viewProj">GL world to clip, row vectors.</param>
    /// <param name="width">View width in pixels.</param>
    /// <param name="height">View height in pixels.</param>
    public void Update(ReadOnlySpan<Vector4> posRange, in Matrix4x4 viewProj, int width, int height)
    {
        Plan(posRange, viewProj, width, height);
        if (_columns != _textureColumns || _rows != _textureRows) MakeTexture();
        fixed (byte* p = _texels) Rlgl.UpdateTexture(Texture, 0, 0, _columns, _rows, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>What <see cref="Update"/> does short of the upload: the tiles and each light's tiles. Needs no GL.</summary>
    /// <param name="posRange">The frame's lights (at most <see cref="MaxLights"/>): GL world centre, range in W.</param>
    /// <param name="viewProj">GL world to clip, row vectors.</param>
    /// <param name="width">View width in pixels.</param>
    /// <param name="height">View height in pixels.</param>
    public void Plan(ReadOnlySpan<Vector4> posRange, in Matrix4x4 viewProj, int width, int height)
    {
        _columns = Columns(width);
        _rows = Columns(height);
        if (_texels.Length != _columns * _rows * 4) _texels = new byte[_columns * _rows * 4];
        if (_edgesX.Length != _columns + 1) _edgesX = new Vector4[_columns + 1];
        if (_edgesY.Length != _rows + 1) _edgesY = new Vector4[_rows + 1];
        Edges(viewProj, width, height, _edgesX, _edgesY, out _eye);
        _lightCount = Math.Min(posRange.Length, MaxLights);
        Fill(posRange[.._lightCount], _edgesX, _edgesY, _eye, _texels, _lightRects);
    }

    /// <summary>Tiles along an edge of <paramref name="pixels"/>.</summary>
    public static int Columns(int pixels) => (Math.Max(1, pixels) + TileSize - 1) / TileSize;

    /// <summary>
    /// Writes each tile's RGBA texel (row 0 at the bottom, as GL counts window rows) into
    /// <paramref name="texels"/>, which holds Columns(width) x Columns(height) texels.
    /// </summary>
    /// <param name="posRange">The lights: GL world centre, range in W.</param>
    /// <param name="viewProj">GL world to clip, row vectors.</param>
    /// <param name="width">View width in pixels.</param>
    /// <param name="height">View height in pixels.</param>
    /// <param name="texels">The tiles' texels.</param>
    /// <param name="lightRects">If not empty, each light's tiles (empty where it reaches none), one per light.</param>
    public static void Fill(ReadOnlySpan<Vector4> posRange, in Matrix4x4 viewProj, int width, int height, Span<byte> texels, Span<TileRect> lightRects = default)
    {
        var edgesX = new Vector4[Columns(width) + 1];
        var edgesY = new Vector4[Columns(height) + 1];
        Edges(viewProj, width, height, edgesX, edgesY, out Vector4 eye);
        Fill(posRange, edgesX, edgesY, eye, texels, lightRects);
    }

    private static void Fill(ReadOnlySpan<Vector4> posRange, ReadOnlySpan<Vector4> edgesX, ReadOnlySpan<Vector4> edgesY, Vector4 eye, Span<byte> texels, Span<TileRect> lightRects)
    {
        int columns = edgesX.Length - 1;
        texels.Clear();
        for (int i = 0; i < posRange.Length; i++)
        {
            TileRect rect = RectOf(edgesX, edgesY, eye, posRange[i]);
            if (!lightRects.IsEmpty) lightRects[i] = rect;
            if (rect.IsEmpty) continue;
            for (int y = rect.Row0; y <= rect.Row1; y++)
            {
                for (int x = rect.Column0; x <= rect.Column1; x++) Add(texels, (y * columns + x) * 4, i);
            }
        }
    }

    /// <summary>
    /// Of the lights in <paramref name="mask"/> (bit i: light i of the last <see cref="Update"/>), those
    /// whose tiles meet the tiles of a sphere (GL world centre, radius in W): a light whose tiles miss
    /// every tile the sphere covers shades none of its pixels.
    /// </summary>
    public uint Touching(uint mask, Vector4 sphere)
    {
        if (mask == 0) return 0;
        TileRect own = RectOf(_edgesX, _edgesY, _eye, sphere);
        uint kept = 0;
        for (int i = 0; i < _lightCount && (mask >> i) != 0; i++)
        {
            if ((mask & (1u << i)) != 0 && own.Meets(_lightRects[i])) kept |= 1u << i;
        }
        return kept;
    }

    // The planes through the eye between tiles along x and y (tile k lies between edge k and edge
    // k + 1: inside where clip.a - a_k w >= 0 with a_k its ndc), each scaled to unit normal and
    // facing up the axis, and the eye plane (clip w >= 0) likewise.
    private static void Edges(in Matrix4x4 viewProj, int width, int height, Span<Vector4> edgesX, Span<Vector4> edgesY, out Vector4 eye)
    {
        var px = new Vector4(viewProj.M11, viewProj.M21, viewProj.M31, viewProj.M41);
        var py = new Vector4(viewProj.M12, viewProj.M22, viewProj.M32, viewProj.M42);
        var pw = new Vector4(viewProj.M14, viewProj.M24, viewProj.M34, viewProj.M44);
        AxisEdges(px, pw, width, edgesX);
        AxisEdges(py, pw, height, edgesY);
        eye = Unit(pw);
    }

    private static void AxisEdges(Vector4 axis, Vector4 w, int pixels, Span<Vector4> edges)
    {
        float step = 2f * TileSize / Math.Max(1, pixels);
        for (int k = 0; k < edges.Length; k++) edges[k] = Unit(axis - (-1f + step * k) * w);
    }

    private static Vector4 Unit(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 0f ? plane / len : Vector4.Zero;
    }

    private static TileRect RectOf(ReadOnlySpan<Vector4> edgesX, ReadOnlySpan<Vector4> edgesY, Vector4 eye, Vector4 sphere)
    {
        var c = new Vector4(sphere.X, sphere.Y, sphere.Z, 1f);
        float r = sphere.W;
        // wholly behind the eye: no pixel sees it
        if (Vector4.Dot(eye, c) < -r) return TileRect.Empty;
        if (!Span(edgesX, c, r, out int c0, out int c1)) return TileRect.Empty;
        if (!Span(edgesY, c, r, out int r0, out int r1)) return TileRect.Empty;
        return new TileRect(c0, r0, c1, r1);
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
    // meets: not wholly below the tile's lower edge, nor wholly above its upper one.
    private static bool Span(ReadOnlySpan<Vector4> edges, Vector4 c, float r, out int first, out int last)
    {
        first = -1;
        last = -2;
        float below = Vector4.Dot(edges[0], c);
        for (int k = 0; k + 1 < edges.Length; k++)
        {
            float above = Vector4.Dot(edges[k + 1], c);
            if (below >= -r && above <= r)
            {
                if (first < 0) first = k;
                last = k;
            }
            below = above;
        }
        return first >= 0;
    }

    private void MakeTexture()
    {
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        _textureColumns = _columns;
        _textureRows = _rows;
        fixed (byte* p = _texels) Texture = Rlgl.LoadTexture(p, _columns, _rows, PixelFormat.UncompressedR8G8B8A8, 1);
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
