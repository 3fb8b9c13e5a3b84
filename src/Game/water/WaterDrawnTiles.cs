using System.Numerics;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Water;

/// <summary>
/// Draws a water surface's grid in full only in the tiles where waves stand: a tile whose
/// samples (and their neighbours, which tilt its normals) all lie within a tenth of a millimetre
/// of rest is flat and drawn as one fan. Still water, and the fixed samples under the banks,
/// then cost a fraction of the triangles. A tile whose waves are smooth enough is drawn with every
/// second sample when the shaded normals and heights in between stay within a hair of the
/// samples' own (the eye cannot tell), and tiles the camera cannot see are not drawn at all.
/// Only the drawing changes; the mesh keeps its triangles.
/// </summary>
internal sealed class WaterDrawnTiles
{
    // cells per tile side
    private const int TileCells = 8;
    // metres from rest below which a wave neither shows in the surface nor tilts its shading
    private const float Flat = 1e-4f;
    // metres added around each tile before it is tested against the view
    private const float SightMargin = 0.05f;
    // how far a coarse tile's shaded normal may turn from the sample's own, in radians (a tenth of a degree)
    private const float NormalTolerance = 0.002f;
    // metres a coarse tile's surface may stray from a sample's height
    private const float HeightTolerance = 5e-4f;
    private const float CosTolerance = (1f - NormalTolerance * NormalTolerance / 2f) * (1f - NormalTolerance * NormalTolerance / 2f);

    private readonly Mesh _mesh;
    private readonly TiledGridTriangles _tiles;
    private readonly int[] _drawn;
    private bool _written;
    private bool _pending;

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

    /// <summary>
    /// Sorts the tiles by the heights now in <paramref name="vertices"/>, picks the coarsest cells each tile in
    /// sight can be drawn with, and hands the mesh the triangles to draw.
    /// </summary>
    /// <param name="vertices">The surface's vertices, heights in Y.</param>
    /// <param name="normals">Their normals.</param>
    /// <param name="normalBoost">How much the water shader exaggerates the normals' tilt.</param>
    public void Refresh(Vec3[] vertices, Vec3[] normals, float normalBoost)
    {
        int columns = _tiles.Columns, rows = _tiles.Rows;
        if (vertices.Length != columns * rows) return;
        bool shaded = normals.Length == vertices.Length;
        for (int tz = 0; tz < _tiles.TilesZ; tz++)
        {
            int z0 = Math.Max(tz * TileCells - 1, 0), z1 = Math.Min((tz + 1) * TileCells + 1, rows - 1);
            for (int tx = 0; tx < _tiles.TilesX; tx++)
            {
                int x0 = Math.Max(tx * TileCells - 1, 0), x1 = Math.Min((tx + 1) * TileCells + 1, columns - 1);
                bool detailed = !IsFlat(vertices, columns, x0, x1, z0, z1);
                _pending |= _tiles.SetDetailed(tx, tz, detailed);
                if (!detailed || _tiles.IsHidden(tx, tz) || !_tiles.CanStep(tx, tz, 2)) continue;
                _pending |= _tiles.SetStep(tx, tz, shaded && FitsHalf(vertices, normals, normalBoost, tx, tz) ? 2 : 1);
            }
        }
        Write();
    }

    // Whether coarse cells of two samples a side show the tile as its own cells do: at every sample between
    // the coarse corners, the height and the shaded normal (its tilt boosted as the shader does) stay within
    // tolerance. An edge's middle sample is drawn halfway along the edge (or exact, where a finer neighbour
    // meets it); a cell's centre halfway along either diagonal, whichever corner its fan starts from.
    private bool FitsHalf(Vec3[] v, Vec3[] n, float boost, int tx, int tz)
    {
        int columns = _tiles.Columns, x0 = tx * TileCells, z0 = tz * TileCells;
        for (int z = z0; z < z0 + TileCells; z += 2)
        {
            for (int x = x0; x < x0 + TileCells; x += 2)
            {
                int a = x + z * columns, b = a + 2, d = a + 2 * columns, c = d + 2, centre = a + 1 + columns;
                // the right and top edges are the next cells' left and bottom, but for the tile's last cells
                if (!Between(v, n, boost, a, b, a + 1) || !Between(v, n, boost, a, d, a + columns)
                    || !Between(v, n, boost, a, c, centre) || !Between(v, n, boost, b, d, centre)
                    || (x == x0 + TileCells - 2 && !Between(v, n, boost, b, c, b + columns))
                    || (z == z0 + TileCells - 2 && !Between(v, n, boost, d, c, d + 1))) return false;
            }
        }
        return true;
    }

    // whether sample m, drawn halfway between samples p and q, keeps its height and shaded normal
    private static bool Between(Vec3[] v, Vec3[] n, float boost, int p, int q, int m)
    {
        if (MathF.Abs((v[p].Y + v[q].Y) * 0.5f - v[m].Y) > HeightTolerance) return false;
        Vec3 drawn = Boosted(n[p], boost) + Boosted(n[q], boost), own = Boosted(n[m], boost);
        float dot = Vec3.Dot(drawn, own);
        return dot > 0f && dot * dot >= drawn.LengthSquared() * own.LengthSquared() * CosTolerance;
    }

    private static Vec3 Boosted(Vec3 normal, float boost) => new(normal.X * boost, normal.Y, normal.Z * boost);

    /// <summary>
    /// Leaves out the tiles outside <paramref name="view"/> (all heights taken within the mesh's bounds)
    /// and hands the mesh the triangles to draw; true when they changed.
    /// </summary>
    public bool Cull(in ViewVolume view, in Matrix4x4 localToWorld, float sampleSizeX, float sampleSizeZ)
    {
        Bounds bounds = _mesh.Bounds;
        float yMid = bounds.Center.Y, yHalf = bounds.Extents.Y + SightMargin;
        Vec3 axisY = Vector3.TransformNormal(new Vec3(0f, yHalf, 0f), localToWorld);
        int cellColumns = _tiles.Columns - 1, cellRows = _tiles.Rows - 1;
        for (int tz = 0; tz < _tiles.TilesZ; tz++)
        {
            int z0 = tz * TileCells, z1 = Math.Min(z0 + TileCells, cellRows);
            float zMid = (z0 + z1) * 0.5f * sampleSizeZ, zHalf = (z1 - z0) * 0.5f * sampleSizeZ + SightMargin;
            Vec3 axisZ = Vector3.TransformNormal(new Vec3(0f, 0f, zHalf), localToWorld);
            for (int tx = 0; tx < _tiles.TilesX; tx++)
            {
                int x0 = tx * TileCells, x1 = Math.Min(x0 + TileCells, cellColumns);
                float xMid = (x0 + x1) * 0.5f * sampleSizeX, xHalf = (x1 - x0) * 0.5f * sampleSizeX + SightMargin;
                Vec3 center = Vector3.Transform(new Vec3(xMid, yMid, zMid), localToWorld);
                Vec3 axisX = Vector3.TransformNormal(new Vec3(xHalf, 0f, 0f), localToWorld);
                bool hidden = !view.MayContain(center, axisX, axisY, axisZ);
                if (!_tiles.SetHidden(tx, tz, hidden)) continue;
                _pending = true;
                // a tile coming back into sight is drawn in full until its waves are judged again
                if (hidden) _tiles.SetStep(tx, tz, 1);
            }
        }
        return Write();
    }

    private bool Write()
    {
        if (_written && !_pending) return false;
        _mesh.SetDrawnIndices(_drawn, _tiles.Write(_drawn));
        _written = true;
        _pending = false;
        return true;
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
