using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Water;

/// <summary>
/// Draws a water surface's grid in full only in the tiles where waves stand: a tile whose
/// samples (and their neighbours, which tilt its normals) all lie within a tenth of a millimetre
/// of rest is flat and drawn as one fan. Still water, and the fixed samples under the banks,
/// then cost a fraction of the triangles. Only the drawing changes; the mesh keeps its triangles.
/// </summary>
internal sealed class WaterDrawnTiles
{
    // cells per tile side
    private const int TileCells = 8;
    // metres from rest below which a wave neither shows in the surface nor tilts its shading
    private const float Flat = 1e-4f;

    private readonly Mesh _mesh;
    private readonly TiledGridTriangles _tiles;
    private readonly int[] _drawn;
    private bool _written;

    private WaterDrawnTiles(Mesh mesh, TiledGridTriangles tiles)
    {
        _mesh = mesh;
        _tiles = tiles;
        _drawn = new int[tiles.Capacity];
    }

    /// <summary>Tiled drawing for a surface mesh of the given grid, or null when the grid is too small to gain from it.</summary>
    public static WaterDrawnTiles? TryCreate(Mesh mesh, int columns, int rows) =>
        TiledGridTriangles.TryCreate(mesh, columns, rows, TileCells) is { } tiles ? new WaterDrawnTiles(mesh, tiles) : null;

    /// <summary>Triangles drawn since the last refresh.</summary>
    public int DrawnTriangles => _mesh.DrawnIndexCount / 3;

    /// <summary>Sorts the tiles by the heights now in <paramref name="vertices"/> and hands the mesh the triangles to draw.</summary>
    public void Refresh(Vec3[] vertices)
    {
        int columns = _tiles.Columns, rows = _tiles.Rows;
        if (vertices.Length != columns * rows) return;
        bool changed = !_written;
        for (int tz = 0; tz < _tiles.TilesZ; tz++)
        {
            int z0 = Math.Max(tz * TileCells - 1, 0), z1 = Math.Min((tz + 1) * TileCells + 1, rows - 1);
            for (int tx = 0; tx < _tiles.TilesX; tx++)
            {
                int x0 = Math.Max(tx * TileCells - 1, 0), x1 = Math.Min((tx + 1) * TileCells + 1, columns - 1);
                changed |= _tiles.SetDetailed(tx, tz, !IsFlat(vertices, columns, x0, x1, z0, z1));
            }
        }
        if (!changed) return;
        _mesh.SetDrawnIndices(_drawn, _tiles.Write(_drawn));
        _written = true;
    }

    private static bool IsFlat(Vec3[] v, int columns, int x0, int x1, int z0, int z1)
    {
        for (int z = z0; z <= z1; z++)
        {
            int row = z * columns;
            for (int x = x0; x <= x1; x++)
            {
                if (MathF.Abs(v[row + x].Y) > Flat) return false;
            }
        }
        return true;
    }
}
