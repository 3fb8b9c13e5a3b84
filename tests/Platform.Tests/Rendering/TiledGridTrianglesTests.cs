/*
 * Checks which triangles TiledGridTriangles draws for a grid mesh when tiles are detailed, flat,
 * coarse or hidden. Each drawing test builds a mesh with Grid, sets tile states, lets Write fill a
 * buffer of Capacity indices, and examines the first count entries. Cross gives the winding and
 * area of a triangle, a set of directed edges finds overlaps and cracks, and Covering probes
 * single cells. Vertices are numbered row by row, so index % columns is x and index / columns is z
 * throughout.
 */
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Rendering;

public sealed class TiledGridTrianglesTests
{
    // grids as the plane generator makes them, in both windings, with tiles that fit and tiles cut short
    public static TheoryData<int, int, int, bool, string> Layouts() => new()
    {
        // columns, rows, cells per tile, mirror the winding, which tiles are detailed ("all", "none", "checker", "one")
        { 11, 11, 10, false, "none" },
        { 101, 101, 10, false, "checker" },
        { 101, 101, 10, true, "one" },
        { 96, 128, 8, false, "none" },
        { 96, 128, 8, true, "checker" },
        { 23, 18, 4, false, "one" },
        { 22, 12, 4, false, "all" },
    };

    /// <summary>
    /// Area, winding and edges are checked together because each catches what the others miss: a
    /// gap and an overlap of equal size would cancel in the area sum, but not in the edge set.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Drawn_triangles_cover_the_grid_once_without_cracks_and_wind_as_the_mesh_does(int columns, int rows, int tileCells, bool mirror, string pattern)
    {
        Mesh mesh = Grid(columns, rows, mirror);
        TiledGridTriangles tiles = TiledGridTriangles.TryCreate(mesh, tileCells)!;
        Assert.Equal((columns, rows), (tiles.Columns, tiles.Rows));
        for (int tz = 0; tz < tiles.TilesZ; tz++)
        {
            for (int tx = 0; tx < tiles.TilesX; tx++)
            {
                // The pattern "one" picks tile (1, 1), which has flat neighbours on its sides, so
                // the seams between detailed and flat tiles are exercised.
                bool detailed = pattern switch { "all" => true, "checker" => (tx + tz) % 2 == 0, "one" => tx == 1 && tz == 1, _ => false };
                tiles.SetDetailed(tx, tz, detailed);
            }
        }
        var drawn = new int[tiles.Capacity];
        // Write returns the number of indices used, not triangles. Entries of the buffer from
        // count on are not part of the result.
        int count = tiles.Write(drawn);
        // The first mesh triangle stands for the winding of the whole mesh. Mirrored grids give
        // the opposite sign, so the expected sign is read here and not fixed.
        int sourceSign = Math.Sign(Cross(mesh.Triangles, 0, columns));

        // every triangle winds as the mesh's do; together they cover the grid's area once
        long area = 0;
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < count; t += 3)
        {
            long cross = Cross(drawn, t, columns);
            Assert.Equal(sourceSign, Math.Sign(cross));
            area += Math.Abs(cross);
            // Two neighbours with the same winding run along their shared edge in opposite
            // directions. Meeting the same directed pair again therefore means that two triangles
            // lie on the same side of it.
            for (int e = 0; e < 3; e++) Assert.True(edges.Add((drawn[t + e], drawn[t + (e + 1) % 3])), "an edge drawn twice the same way: triangles overlap");
        }
        // Cross yields twice the area, hence the factor 2: a grid of 11 by 11 vertices has 10 * 10
        // cells and must sum to 200.
        Assert.Equal(2L * (columns - 1) * (rows - 1), area);
        // watertight: every edge inside the grid is met from the other side as well
        foreach ((int a, int b) in edges)
        {
            int ax = a % columns, az = a / columns, bx = b % columns, bz = b / columns;
            // An edge lies on the outline only if both ends share the same border line. Such an
            // edge has one triangle, so no reverse edge is expected.
            bool outline = (ax == bx && (ax == 0 || ax == columns - 1)) || (az == bz && (az == 0 || az == rows - 1));
            // A long edge facing two short ones would fail here: (a, c) has no match when the
            // other side supplies (c, b) and (b, a). That is the T-junction which shows as a crack
            // once heights differ.
            if (!outline) Assert.Contains((b, a), edges);
        }
        // With all tiles detailed the result must be the mesh's own triangles in whatever order.
        // With any flat tile it must be strictly fewer.
        if (pattern == "all") Assert.Equal(Sorted(mesh.Triangles), Sorted(drawn[..count]));
        else Assert.True(count < mesh.Triangles.Length, $"{count / 3} triangles drawn of {mesh.Triangles.Length / 3}");
    }

    // tiles of a 5 x 4 tile grid (4 cells each, the last column and row cut short): hidden ones, detailed ones
    public static TheoryData<string, string> Sights() => new()
    {
        { "", "" },
        { "0,0 1,0 0,1 1,1", "" },
        { "2,1", "2,1 3,1 2,2" },
        { "0,0 4,3", "1,1" },
        { "0,0 1,0 2,0 3,0 4,0 0,1 1,1 2,1 3,1 4,1 0,2 1,2 2,2 3,2 4,2 0,3 1,3 2,3 3,3 4,3", "1,2" },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void Hidden_tiles_are_left_out_and_every_tile_in_sight_is_covered_once(string hidden, string detailed)
    {
        // 18 by 14 cells in tiles of 4 give 5 by 4 tiles, the last column and the last row being
        // only 2 cells deep.
        const int columns = 19, rows = 15, tileCells = 4;
        Mesh mesh = Grid(columns, rows, mirror: false);
        TiledGridTriangles tiles = TiledGridTriangles.TryCreate(mesh, tileCells)!;
        HashSet<(int, int)> hide = Tiles(hidden), detail = Tiles(detailed);
        foreach ((int x, int z) in detail) tiles.SetDetailed(x, z, true);
        // Each tile is hidden for the first time here, and the call has to report true for it.
        foreach ((int x, int z) in hide) Assert.True(tiles.SetHidden(x, z, true));
        var drawn = new int[tiles.Capacity];
        int count = tiles.Write(drawn);

        for (int z = 0; z < rows - 1; z++)
        {
            for (int x = 0; x < columns - 1; x++)
            {
                (int, int) tile = (x / tileCells, z / tileCells);
                // The probe sits off both diagonals of the cell, since 0.37 differs from 0.61 and
                // their sum is 0.98. This matters because Covering does not count a triangle whose
                // edge runs through the point.
                int covering = Covering(drawn, count, columns, x + 0.37f, z + 0.61f);
                // a hidden flat tile may lie under its flat neighbours' fan; a hidden detailed one never is drawn
                if (!hide.Contains(tile)) Assert.True(covering == 1, $"cell {x},{z}: {covering} of {count / 3}");
                else if (detail.Contains(tile)) Assert.Equal(0, covering);
                else Assert.InRange(covering, 0, 1);
            }
        }
    }

    // a 5 x 4 tile grid of 8 cells (the last column and row cut short): detailed tiles with their steps, hidden tiles
    public static TheoryData<string, string> Steps() => new()
    {
        { "0,0:2 1,0:4 2,0:1 3,0:2 0,1:4 1,1:4 2,1:2 3,1:4 0,2:2 1,2:1 2,2:4 3,2:2", "" },
        { "1,1:4 2,1:2 1,2:2", "" },
        { "0,0:4 1,0:4 0,1:4 1,1:4 3,0:2 0,2:4", "" },
        { "1,1:2 2,1:4 3,1:2 2,2:4", "2,1" },
    };

    /// <summary>
    /// The step is the size of a coarse cell in mesh cells. The cases put steps 1, 2 and 4 next to
    /// each other, to flat tiles, to cut tiles and to a hidden one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Coarse_tiles_meet_fine_flat_and_coarser_neighbours_without_cracks(string steps, string hidden)
    {
        const int columns = 35, rows = 27, tileCells = 8;
        Mesh mesh = Grid(columns, rows, mirror: true);
        TiledGridTriangles tiles = TiledGridTriangles.TryCreate(mesh, tileCells)!;
        HashSet<(int, int)> hide = Tiles(hidden);
        int coarse = 0;
        foreach (string entry in steps.Split(' '))
        {
            (int x, int z) = Tiles(entry.Split(':')[0]).Single();
            int step = int.Parse(entry.Split(':')[1]);
            tiles.SetDetailed(x, z, true);
            // SetStep has to report true for a step above 1 and false for step 1 on a tile that
            // has just been made detailed.
            Assert.Equal(step > 1, tiles.SetStep(x, z, step));
            coarse += step > 1 ? 1 : 0;
        }
        // Tile column 4 starts at cell 32 of 34, so it is only 2 cells wide.
        Assert.False(tiles.SetStep(4, 1, 2), "a tile cut short keeps the mesh's cells");
        Assert.False(tiles.SetStep(1, 1, 8), "a coarse cell is at most half a tile");
        foreach ((int x, int z) in hide) tiles.SetHidden(x, z, true);
        var drawn = new int[tiles.Capacity];
        int count = tiles.Write(drawn);
        int sourceSign = Math.Sign(Cross(mesh.Triangles, 0, columns));

        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < count; t += 3)
        {
            Assert.Equal(sourceSign, Math.Sign(Cross(drawn, t, columns)));
            for (int e = 0; e < 3; e++) Assert.True(edges.Add((drawn[t + e], drawn[t + (e + 1) % 3])), "an edge drawn twice the same way: triangles overlap");
        }
        // watertight: an edge inside the grid is met from the other side, unless a hidden tile lies there
        foreach ((int a, int b) in edges)
        {
            int ax = a % columns, az = a / columns, bx = b % columns, bz = b / columns;
            bool outline = (ax == bx && (ax == 0 || ax == columns - 1)) || (az == bz && (az == 0 || az == rows - 1));
            // An edge is excused when both its ends lie in the reach of one hidden tile, borders
            // included. For tile (2, 1) that is x 16 to 24 and z 8 to 16.
            bool byHidden = hide.Any(h => Near(h, ax, az) && Near(h, bx, bz));
            if (!outline && !byHidden) Assert.Contains((b, a), edges);
        }
        for (int z = 0; z < rows - 1; z++)
        {
            for (int x = 0; x < columns - 1; x++)
            {
                // Hidden cells must be covered zero times here, with no allowance for a
                // neighbour's fan, because the hidden tile was made detailed first.
                int covering = Covering(drawn, count, columns, x + 0.37f, z + 0.61f);
                Assert.True(covering == (hide.Contains((x / tileCells, z / tileCells)) ? 0 : 1), $"cell {x},{z}: covered {covering} times");
            }
        }
        // The full mesh has 6 indices per cell, 6 * 34 * 26 = 5304. Any coarse tile must bring the
        // count below that.
        Assert.True(coarse == 0 || count < 6 * (columns - 1) * (rows - 1), $"{count / 3} triangles drawn");

        // within a tile's reach, vertex (x, z) lies on its border or inside
        bool Near((int X, int Z) h, int x, int z) =>
            x >= h.X * tileCells && x <= (h.X + 1) * tileCells && z >= h.Z * tileCells && z <= (h.Z + 1) * tileCells;
    }

    /// <summary>
    /// TryCreate answers null instead of throwing. The 11 by 11 grid is accepted with tiles of 10
    /// in Layouts, so the refusals of 3 and 12 come from the tile size alone.
    /// </summary>
    [Fact]
    public void Meshes_that_are_not_plain_grids_are_refused()
    {
        Mesh box = BoxMesh.Create(new Vec3(1f, 1f, 1f));
        Mesh grid = Grid(11, 11, false);
        Mesh split = grid.Clone();
        split.SetSubMeshCount(2);

        Assert.Null(TiledGridTriangles.TryCreate(box, 2));
        Assert.Null(TiledGridTriangles.TryCreate(split, 2));
        Assert.Null(TiledGridTriangles.TryCreate(grid, 3));
        Assert.Null(TiledGridTriangles.TryCreate(grid, 12));
        // The sizes passed are 10 by 12, which do not match the grid's 11 by 11 vertices.
        Assert.Null(TiledGridTriangles.TryCreate(grid, 10, 12, 2));
    }

    /// <summary>
    /// Columns and rows count vertices, so there is one cell fewer each way.
    /// </summary>
    private static Mesh Grid(int columns, int rows, bool mirror)
    {
        Mesh mesh = PlaneGridMesh.Create(new System.Numerics.Vector2(10f, 10f), columns, rows);
        if (!mirror) return mesh;
        int[] t = (int[])mesh.Triangles.Clone();
        // Swapping the last two corners reverses the winding and leaves positions and the first
        // corner as they were.
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        mesh.Triangles = t;
        return mesh;
    }

    /// <summary>
    /// Reads pairs such as "2,1 3,1" into (2, 1) and (3, 1). A list without entries gives an empty
    /// set.
    /// </summary>
    private static HashSet<(int, int)> Tiles(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => (int.Parse(p.Split(',')[0]), int.Parse(p.Split(',')[1]))).ToHashSet();

    // drawn triangles that hold the point (grid steps)
    private static int Covering(int[] tris, int count, int columns, float px, float pz)
    {
        int n = 0;
        for (int t = 0; t < count; t += 3)
        {
            float d0 = Side(tris[t], tris[t + 1]), d1 = Side(tris[t + 1], tris[t + 2]), d2 = Side(tris[t + 2], tris[t]);
            // All three signs must agree, so either winding counts, and a point exactly on an edge
            // counts for neither triangle beside it.
            if ((d0 > 0 && d1 > 0 && d2 > 0) || (d0 < 0 && d1 < 0 && d2 < 0)) n++;
        }
        return n;

        float Side(int a, int b) => (b % columns - a % columns) * (pz - a / columns) - (b / columns - a / columns) * (px - a % columns);
    }

    // twice the signed area in grid steps
    private static long Cross(int[] tris, int at, int columns)
    {
        // With 11 columns, triangle (0, 11, 1) has corners (0, 0), (0, 1) and (1, 0) and gives -1.
        // Its mirror (0, 1, 11) gives 1.
        int a = tris[at], b = tris[at + 1], c = tris[at + 2];
        return (long)(b % columns - a % columns) * (c / columns - a / columns) - (long)(b / columns - a / columns) * (c % columns - a % columns);
    }

    private static List<(int, int, int)> Sorted(int[] tris)
    {
        var list = new List<(int, int, int)>();
        for (int i = 0; i < tris.Length; i += 3)
        {
            int[] v = [tris[i], tris[i + 1], tris[i + 2]];
            // the same triangle from its smallest vertex on, keeping the winding
            int k = Array.IndexOf(v, v.Min());
            // (5, 2, 9) becomes (2, 9, 5) while (5, 9, 2) becomes (2, 5, 9), so a flipped triangle
            // does not pass for the same one.
            list.Add((v[k], v[(k + 1) % 3], v[(k + 2) % 3]));
        }
        list.Sort();
        return list;
    }
}
