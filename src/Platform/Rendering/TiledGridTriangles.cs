namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Draws a regular grid mesh (vertex (x, z) at x + z * columns, two triangles per cell) tile by
/// tile: a detailed tile keeps the mesh's own triangles, a flat tile (or a square block of them)
/// is one fan from an inner vertex to every vertex on its border, so they meet without cracks. Meant for
/// surfaces that stay flat except where something happened; the caller says which tiles are not
/// flat, and which are out of sight and not drawn at all. A detailed tile may also be drawn coarser, with
/// every second or fourth vertex each way; along an edge two tiles share, both use the finer of their
/// spacings (a fan every vertex), so coarse and fine tiles meet without cracks. Made once per mesh at
/// load; main thread only.
/// </summary>
public sealed class TiledGridTriangles
{
    private readonly int _columns;
    private readonly int _tileCells;
    private readonly int[] _cellTriangles;
    private readonly bool[] _detailed;
    private readonly bool[] _hidden;
    private readonly byte[] _step;
    private readonly int[] _outline;
    private readonly bool _flip;

    private TiledGridTriangles(int columns, int rows, int tileCells, int[] cellTriangles, bool flip)
    {
        _columns = columns;
        Rows = rows;
        _tileCells = tileCells;
        _cellTriangles = cellTriangles;
        _flip = flip;
        TilesX = (columns - 2) / tileCells + 1;
        TilesZ = (rows - 2) / tileCells + 1;
        _detailed = new bool[TilesX * TilesZ];
        _hidden = new bool[TilesX * TilesZ];
        _step = new byte[TilesX * TilesZ];
        Array.Fill(_step, (byte)1);
        _outline = new int[2 * tileCells];
        for (int tz = 0; tz < TilesZ; tz++)
        {
            for (int tx = 0; tx < TilesX; tx++)
            {
                // a tile one cell thin (cut short by the grid's end) has no inner vertex to fan from
                if (!CanFan(tx, tz)) _detailed[tx + tz * TilesX] = true;
            }
        }
    }

    /// <summary>Vertices per row.</summary>
    public int Columns => _columns;
    /// <summary>Rows of vertices.</summary>
    public int Rows { get; }
    /// <summary>Cells along each side of a tile.</summary>
    public int TileCells => _tileCells;
    /// <summary>Tiles along x.</summary>
    public int TilesX { get; }
    /// <summary>Tiles along z.</summary>
    public int TilesZ { get; }
    /// <summary>Entries a list must hold for <see cref="Write"/>: the mesh's whole triangle list.</summary>
    public int Capacity => _cellTriangles.Length;

    /// <summary>
    /// Reads the grid layout of a one-sub-mesh mesh (rows of vertices along x with texture
    /// coordinate v constant per row); null when the mesh is not such a grid or the tiles would
    /// not save anything.
    /// </summary>
    /// <param name="mesh">The grid mesh; its triangles are read once.</param>
    /// <param name="tileCells">Cells along each side of a tile, even and at least 2.</param>
    public static TiledGridTriangles? TryCreate(Mesh mesh, int tileCells)
    {
        if (tileCells < 2 || tileCells % 2 != 0 || mesh.SubMeshCount != 1) return null;
        System.Numerics.Vector2[] uv = mesh.Uv;
        int n = mesh.VertexCount;
        if (uv.Length != n || n < 4) return null;
        int columns = 1;
        while (columns < n && uv[columns].Y == uv[0].Y) columns++;
        if (columns < 2 || n % columns != 0) return null;
        return TryCreate(mesh, columns, n / columns, tileCells);
    }

    /// <summary>As <see cref="TryCreate(Mesh, int)"/> for a grid whose size is known.</summary>
    /// <param name="mesh">The grid mesh; its triangles are read once.</param>
    /// <param name="columns">Vertices per row.</param>
    /// <param name="rows">Rows of vertices.</param>
    /// <param name="tileCells">Cells along each side of a tile, even and at least 2.</param>
    public static TiledGridTriangles? TryCreate(Mesh mesh, int columns, int rows, int tileCells)
    {
        if (tileCells < 2 || tileCells % 2 != 0 || mesh.SubMeshCount != 1) return null;
        if (columns < 2 || rows < 2 || columns * rows != mesh.VertexCount) return null;
        if (columns - 1 < tileCells || rows - 1 < tileCells) return null;
        int[] tris = mesh.GetTriangles(0);
        int cells = (columns - 1) * (rows - 1);
        if (tris.Length != cells * 6) return null;
        // each cell's two triangles, as the mesh lists them
        var byCell = new int[tris.Length];
        var filled = new byte[cells];
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            int x = Math.Min(a % columns, Math.Min(b % columns, c % columns));
            int z = Math.Min(a / columns, Math.Min(b / columns, c / columns));
            if (!InCell(a, x, z, columns) || !InCell(b, x, z, columns) || !InCell(c, x, z, columns)) return null;
            int cell = x + z * (columns - 1);
            if (x >= columns - 1 || z >= rows - 1 || filled[cell] == 2) return null;
            int at = cell * 6 + filled[cell] * 3;
            byCell[at] = a;
            byCell[at + 1] = b;
            byCell[at + 2] = c;
            filled[cell]++;
        }
        // a fan walks each tile's border anticlockwise in grid terms; turn it if the mesh winds the other way
        int a0 = tris[0], b0 = tris[1], c0 = tris[2];
        long cross = (long)(b0 % columns - a0 % columns) * (c0 / columns - a0 / columns) - (long)(b0 / columns - a0 / columns) * (c0 % columns - a0 % columns);
        return new TiledGridTriangles(columns, rows, tileCells, byCell, flip: cross < 0);
    }

    private static bool InCell(int vertex, int x, int z, int columns)
    {
        int vx = vertex % columns, vz = vertex / columns;
        return vx - x <= 1 && vz - z <= 1;
    }

    /// <summary>Whether the tile can be drawn as a fan: at least two cells each way (a tile cut short by the grid's end may not be).</summary>
    /// <param name="tileX">Tile column.</param>
    /// <param name="tileZ">Tile row.</param>
    public bool CanFan(int tileX, int tileZ) => CellsX(tileX) >= 2 && CellsZ(tileZ) >= 2;

    private int CellsX(int tileX) => Math.Min(_tileCells, _columns - 1 - tileX * _tileCells);
    private int CellsZ(int tileZ) => Math.Min(_tileCells, Rows - 1 - tileZ * _tileCells);

    /// <summary>Whether the tile is drawn with the mesh's own triangles.</summary>
    /// <param name="tileX">Tile column.</param>
    /// <param name="tileZ">Tile row.</param>
    public bool IsDetailed(int tileX, int tileZ) => _detailed[tileX + tileZ * TilesX];

    /// <summary>Marks a tile detailed or flat (a tile that cannot fan stays detailed); true when that changed it.</summary>
    /// <param name="tileX">Tile column.</param>
    /// <param name="tileZ">Tile row.</param>
    /// <param name="detailed">Drawn with the mesh's own triangles.</param>
    public bool SetDetailed(int tileX, int tileZ, bool detailed)
    {
        if (!detailed && !CanFan(tileX, tileZ)) return false;
        ref bool slot = ref _detailed[tileX + tileZ * TilesX];
        if (slot == detailed) return false;
        slot = detailed;
        return true;
    }

    /// <summary>Whether the tile is left out of the drawn triangles (out of sight).</summary>
    /// <param name="tileX">Tile column.</param>
    /// <param name="tileZ">Tile row.</param>
    public bool IsHidden(int tileX, int tileZ) => _hidden[tileX + tileZ * TilesX];

    /// <summary>
    /// Leaves a tile out of the drawn triangles or takes it back in; true when that changed it. The
    /// edges it shares with drawn tiles are left open, so hide only tiles nobody can see.
    /// </summary>
    /// <param name="tileX">Tile column.</param>
    /// <param name="tileZ">Tile row.</param>
    /// <param name="hidden">Not drawn.</param>
    public bool SetHidden(int tileX, int tileZ, bool hidden)
    {
        ref bool slot = ref _hidden[tileX + tileZ * TilesX];
        if (slot == hidden) return false;
        slot = hidden;
        return true;
    }

    /// <summary>Cells along each side of the coarse cells a detailed tile is drawn with (1: the mesh's own triangles).</summary>
    /// <param name="tileX">Tile column.</param>
    /// <param name="tileZ">Tile row.</param>
    public int Step(int tileX, int tileZ) => _step[tileX + tileZ * TilesX];

    /// <summary>Whether the tile may be drawn with coarse cells of <paramref name="step"/> cells a side: a power of two up to half a tile, in a whole tile.</summary>
    /// <param name="tileX">Tile column.</param>
    /// <param name="tileZ">Tile row.</param>
    /// <param name="step">Cells per coarse cell side.</param>
    public bool CanStep(int tileX, int tileZ, int step) =>
        step == 1 || (step > 1 && (step & (step - 1)) == 0 && step <= _tileCells / 2 && CellsX(tileX) == _tileCells && CellsZ(tileZ) == _tileCells);

    /// <summary>
    /// Draws a detailed tile with coarse cells of <paramref name="step"/> cells a side (1: the mesh's own
    /// triangles); true when that changed it. A step the tile cannot take (see <see cref="CanStep"/>) is refused.
    /// </summary>
    /// <param name="tileX">Tile column.</param>
    /// <param name="tileZ">Tile row.</param>
    /// <param name="step">Cells per coarse cell side.</param>
    public bool SetStep(int tileX, int tileZ, int step)
    {
        if (!CanStep(tileX, tileZ, step)) return false;
        ref byte slot = ref _step[tileX + tileZ * TilesX];
        if (slot == step) return false;
        slot = (byte)step;
        return true;
    }

    /// <summary>
    /// Writes the triangles to draw into <paramref name="indices"/> (at least <see cref="Capacity"/> long) and
    /// returns how many entries it used. Square blocks of flat tiles (2x2, 4x4, ...) are drawn as one fan.
    /// </summary>
    /// <param name="indices">The list to fill from the start.</param>
    public int Write(int[] indices)
    {
        if (indices.Length < Capacity) throw new ArgumentException($"The list holds {indices.Length} entries; {Capacity} are needed.", nameof(indices));
        int size = 1;
        while (size < TilesX || size < TilesZ) size *= 2;
        return WriteBlock(0, 0, size, indices, 0);
    }

    // a block of size x size tiles (cut at the grid's end): nothing when all of it is hidden, one fan
    // when all of it is flat (hidden flat tiles too: one fan is cheaper than its pieces), else its quarters
    private int WriteBlock(int tx, int tz, int size, int[] indices, int at)
    {
        if (tx >= TilesX || tz >= TilesZ || AllHidden(tx, tz, size)) return at;
        if (AllFlat(tx, tz, size)) return WriteFan(tx, tz, size, indices, at);
        if (size == 1) return WriteCells(tx, tz, indices, at);
        int half = size / 2;
        at = WriteBlock(tx, tz, half, indices, at);
        at = WriteBlock(tx + half, tz, half, indices, at);
        at = WriteBlock(tx, tz + half, half, indices, at);
        return WriteBlock(tx + half, tz + half, half, indices, at);
    }

    private bool AllFlat(int tx, int tz, int size)
    {
        int x1 = Math.Min(tx + size, TilesX), z1 = Math.Min(tz + size, TilesZ);
        for (int z = tz; z < z1; z++)
        {
            for (int x = tx; x < x1; x++)
            {
                if (_detailed[x + z * TilesX]) return false;
            }
        }
        return true;
    }

    private bool AllHidden(int tx, int tz, int size)
    {
        int x1 = Math.Min(tx + size, TilesX), z1 = Math.Min(tz + size, TilesZ);
        for (int z = tz; z < z1; z++)
        {
            for (int x = tx; x < x1; x++)
            {
                if (!_hidden[x + z * TilesX]) return false;
            }
        }
        return true;
    }

    // vertices apart along the edge a tile shares with its neighbour (dx, dz) when its own step is `step`
    private int EdgeSpacing(int tx, int tz, int dx, int dz, int step)
    {
        int nx = tx + dx, nz = tz + dz;
        if (nx < 0 || nz < 0 || nx >= TilesX || nz >= TilesZ) return step;
        int n = nx + nz * TilesX;
        // nothing is drawn beyond a hidden tile; a flat tile's fan takes every vertex of its border
        if (_hidden[n]) return step;
        return _detailed[n] ? Math.Min(step, _step[n]) : 1;
    }

    // a whole tile in coarse cells of `step` cells; a cell on the tile's border takes the vertices its
    // neighbour uses there and is drawn as a fan from a corner of its own with no extra vertices beside it
    private int WriteCoarse(int tx, int tz, int step, int[] indices, int at)
    {
        int x0 = tx * _tileCells, z0 = tz * _tileCells, last = _tileCells / step - 1;
        int below = EdgeSpacing(tx, tz, 0, -1, step), right = EdgeSpacing(tx, tz, 1, 0, step);
        int above = EdgeSpacing(tx, tz, 0, 1, step), left = EdgeSpacing(tx, tz, -1, 0, step);
        int[] p = _outline;
        for (int j = 0; j <= last; j++)
        {
            for (int i = 0; i <= last; i++)
            {
                int eb = j == 0 ? below : step, er = i == last ? right : step, et = j == last ? above : step, el = i == 0 ? left : step;
                int cx = x0 + i * step, cz = z0 + j * step, m = 0;
                // the cell's outline anticlockwise (x right, z up) from its corner (cx, cz)
                for (int k = 0; k < step; k += eb) p[m++] = Vertex(cx + k, cz);
                int cornerB = m;
                for (int k = 0; k < step; k += er) p[m++] = Vertex(cx + step, cz + k);
                int cornerC = m;
                for (int k = 0; k < step; k += et) p[m++] = Vertex(cx + step - k, cz + step);
                int cornerD = m;
                for (int k = 0; k < step; k += el) p[m++] = Vertex(cx, cz + step - k);
                int from = eb == step && el == step ? 0 : eb == step && er == step ? cornerB : er == step && et == step ? cornerC : cornerD;
                for (int k = 1; k < m - 1; k++)
                {
                    int previous = p[(from + k) % m], next = p[(from + k + 1) % m];
                    indices[at++] = p[from];
                    indices[at++] = _flip ? next : previous;
                    indices[at++] = _flip ? previous : next;
                }
            }
        }
        return at;
    }

    private int WriteCells(int tx, int tz, int[] indices, int at)
    {
        int step = _step[tx + tz * TilesX];
        if (step > 1) return WriteCoarse(tx, tz, step, indices, at);
        int cellColumns = _columns - 1;
        int x0 = tx * _tileCells, z0 = tz * _tileCells;
        int x1 = Math.Min(x0 + _tileCells, cellColumns), z1 = Math.Min(z0 + _tileCells, Rows - 1);
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                Array.Copy(_cellTriangles, (x + z * cellColumns) * 6, indices, at, 6);
                at += 6;
            }
        }
        return at;
    }

    // one fan over the flat block's cells, from an inner vertex to every vertex on its border
    private int WriteFan(int tx, int tz, int size, int[] indices, int at)
    {
        int x0 = tx * _tileCells, z0 = tz * _tileCells;
        int w = Math.Min(size * _tileCells, _columns - 1 - x0), h = Math.Min(size * _tileCells, Rows - 1 - z0);
        int centre = Vertex(x0 + w / 2, z0 + h / 2);
        // the border anticlockwise (x right, z up): bottom, right side, top, left side
        int previous = Vertex(x0, z0);
        for (int step = 1; step <= 2 * (w + h); step++)
        {
            int next;
            if (step <= w) next = Vertex(x0 + step, z0);
            else if (step <= w + h) next = Vertex(x0 + w, z0 + step - w);
            else if (step <= 2 * w + h) next = Vertex(x0 + w - (step - w - h), z0 + h);
            else next = Vertex(x0, z0 + h - (step - 2 * w - h));
            indices[at++] = centre;
            indices[at++] = _flip ? next : previous;
            indices[at++] = _flip ? previous : next;
            previous = next;
        }
        return at;
    }

    private int Vertex(int x, int z) => x + z * _columns;
}
