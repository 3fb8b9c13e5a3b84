using System.Numerics;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Draws a mud or snow patch's ground grid with full detail only in the tiles a tyre print (or
/// the rim it raises) can have reached and near the patch's border, where the layer thins out;
/// untouched ground is flat and is drawn as one fan per tile. Tiles the camera cannot see are left
/// out, and a detailed tile far enough away is drawn with every second vertex: the ground shader
/// takes colour and shading from the height map per pixel, so only the few centimetres the vertices
/// are pressed down are interpolated over coarser cells. The ground mesh keeps its triangles.
/// </summary>
internal sealed class PressedTiles
{
    // cells per tile side: the usual 100-cell patch fades out over its outer 4
    private const int TileCells = 4;
    // the ground shader's border fade (texture space) and its rim's reach in height-map texels
    private const float BorderFade = 0.04f;
    private const float RimTexels = 6f;
    // a detailed tile is drawn with every second vertex once a coarse cell spans at most this many pixels
    internal const float CoarseCellPixels = 4f;
    // the border's fade alone is a smooth ramp: every second vertex draws it within a tenth of the layer's depth
    // (a centimetre or so), under a pixel once a coarse cell spans at most this many pixels
    internal const float BorderCoarseCellPixels = 12f;
    // metres added around each tile before it is tested against the view: the pressing lifts it by up to a track's depth and rim
    private const float SightMargin = 0.3f;

    private readonly Mesh _mesh;
    private readonly TiledGridTriangles _tiles;
    private readonly int[] _drawn;
    private readonly Vector2 _reach;
    // tiles a print can have reached (the rest of the detailed ones only fade out towards the border)
    private readonly bool[] _pressed;

    private PressedTiles(Mesh mesh, TiledGridTriangles tiles, Vector2 reach)
    {
        _mesh = mesh;
        _tiles = tiles;
        _drawn = new int[tiles.Capacity];
        _reach = reach;
        _pressed = new bool[tiles.TilesX * tiles.TilesZ];
        Vector2 cells = CellsPerUnit;
        for (int tz = 0; tz < tiles.TilesZ; tz++)
        {
            for (int tx = 0; tx < tiles.TilesX; tx++)
            {
                // the fade towards the border is not flat
                float u0 = tx * TileCells / cells.X, u1 = (tx + 1) * TileCells / cells.X;
                float v0 = tz * TileCells / cells.Y, v1 = (tz + 1) * TileCells / cells.Y;
                if (u0 < BorderFade || v0 < BorderFade || u1 > 1f - BorderFade || v1 > 1f - BorderFade) tiles.SetDetailed(tx, tz, true);
            }
        }
        Apply();
    }

    /// <summary>Tiled drawing for a ground mesh that is a plain grid, or null (it is then drawn as it is).</summary>
    /// <param name="mesh">The patch's own ground mesh.</param>
    /// <param name="patchSize">Metres covered by u and v.</param>
    /// <param name="halfBrush">Half width and half length of a print, metres.</param>
    /// <param name="resolution">Height map texels per side.</param>
    public static PressedTiles? TryCreate(Mesh mesh, Vector2 patchSize, Vector2 halfBrush, int resolution)
    {
        if (TiledGridTriangles.TryCreate(mesh, TileCells) is not { } tiles) return null;
        // a print turned any way reaches its half diagonal; the rim reads a few texels further
        float radius = halfBrush.Length();
        var reach = new Vector2(
            radius / MathF.Max(patchSize.X, 1e-3f) + (RimTexels + 1f) / resolution,
            radius / MathF.Max(patchSize.Y, 1e-3f) + (RimTexels + 1f) / resolution);
        return new PressedTiles(mesh, tiles, reach);
    }

    /// <summary>Tiles drawn in full now (for tests and statistics).</summary>
    public int DetailedTiles
    {
        get
        {
            int n = 0;
            for (int tz = 0; tz < _tiles.TilesZ; tz++)
                for (int tx = 0; tx < _tiles.TilesX; tx++)
                    if (_tiles.IsDetailed(tx, tz)) n++;
            return n;
        }
    }

    /// <summary>Triangles drawn now.</summary>
    public int DrawnTriangles => _mesh.DrawnIndexCount / 3;

    private Vector2 CellsPerUnit => new(_tiles.Columns - 1, _tiles.Rows - 1);

    /// <summary>A print is stamped centred at <paramref name="uv"/>: the tiles it can reach are drawn in full from now on.</summary>
    public void Press(Vector2 uv)
    {
        Vector2 cells = CellsPerUnit;
        // one cell more each way: a vertex on a tile's edge belongs to both tiles
        int x0 = TileOf((uv.X - _reach.X) * cells.X - 1f, _tiles.TilesX), x1 = TileOf((uv.X + _reach.X) * cells.X + 1f, _tiles.TilesX);
        int z0 = TileOf((uv.Y - _reach.Y) * cells.Y - 1f, _tiles.TilesZ), z1 = TileOf((uv.Y + _reach.Y) * cells.Y + 1f, _tiles.TilesZ);
        bool changed = false;
        for (int tz = z0; tz <= z1; tz++)
        {
            for (int tx = x0; tx <= x1; tx++)
            {
                changed |= _tiles.SetDetailed(tx, tz, true);
                ref bool pressed = ref _pressed[tx + tz * _tiles.TilesX];
                // a border tile drawn coarse takes its full cells back at once
                if (!pressed && _tiles.SetStep(tx, tz, 1)) changed = true;
                pressed = true;
            }
        }
        if (changed) Apply();
    }

    private static int TileOf(float cell, int tiles)
    {
        if (!(cell > 0f)) return 0;
        return Math.Min((int)(cell / TileCells), tiles - 1);
    }

    /// <summary>
    /// Leaves out the tiles outside <paramref name="view"/> and picks each detailed tile's cells by its
    /// size on screen; the drawn list is written again only when that changed anything.
    /// </summary>
    /// <param name="view">The main camera's view volume (all tiles drawn when unset).</param>
    /// <param name="eye">The camera's world position.</param>
    /// <param name="pixelsPerMetre">Screen pixels covered by one metre at one metre's distance.</param>
    /// <param name="localToWorld">The ground mesh's transform.</param>
    public void Sight(in ViewVolume view, Vec3 eye, float pixelsPerMetre, in Matrix4x4 localToWorld)
    {
        Bounds bounds = _mesh.Bounds;
        int cellColumns = _tiles.Columns - 1, cellRows = _tiles.Rows - 1;
        float cellX = bounds.Size.X / cellColumns, cellZ = bounds.Size.Z / cellRows;
        float scale = MathF.Max(Vector3.TransformNormal(Vector3.UnitX, localToWorld).Length(), Vector3.TransformNormal(Vector3.UnitZ, localToWorld).Length());
        float coarseCell = 2f * MathF.Max(cellX, cellZ) * scale;
        Vec3 axisY = Vector3.TransformNormal(new Vec3(0f, bounds.Extents.Y + SightMargin, 0f), localToWorld);
        bool changed = false;
        for (int tz = 0; tz < _tiles.TilesZ; tz++)
        {
            int z0 = tz * TileCells, z1 = Math.Min(z0 + TileCells, cellRows);
            float zMid = bounds.Min.Z + (z0 + z1) * 0.5f * cellZ, zHalf = (z1 - z0) * 0.5f * cellZ + SightMargin;
            Vec3 axisZ = Vector3.TransformNormal(new Vec3(0f, 0f, zHalf), localToWorld);
            for (int tx = 0; tx < _tiles.TilesX; tx++)
            {
                int x0 = tx * TileCells, x1 = Math.Min(x0 + TileCells, cellColumns);
                float xMid = bounds.Min.X + (x0 + x1) * 0.5f * cellX, xHalf = (x1 - x0) * 0.5f * cellX + SightMargin;
                Vec3 center = Vector3.Transform(new Vec3(xMid, bounds.Center.Y, zMid), localToWorld);
                Vec3 axisX = Vector3.TransformNormal(new Vec3(xHalf, 0f, 0f), localToWorld);
                changed |= _tiles.SetHidden(tx, tz, !view.MayContain(center, axisX, axisY, axisZ));
                if (!_tiles.CanStep(tx, tz, 2)) continue;
                // judged at the tile's nearest point
                float distance = Vec3.Distance(center, eye) - (axisX.Length() + axisY.Length() + axisZ.Length());
                float pixels = distance > 0f ? coarseCell * pixelsPerMetre / distance : float.MaxValue;
                bool coarse = pixels <= (_pressed[tx + tz * _tiles.TilesX] ? CoarseCellPixels : BorderCoarseCellPixels);
                changed |= _tiles.SetStep(tx, tz, coarse ? 2 : 1);
            }
        }
        if (changed) Apply();
    }

    // the ground's vertices never change: only the drawn list goes up again
    private void Apply()
    {
        _mesh.SetDrawnIndices(_drawn, _tiles.Write(_drawn));
        _mesh.MarkDrawnChanged();
    }
}
