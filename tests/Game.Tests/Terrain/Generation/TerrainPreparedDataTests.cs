/*
 * Checks that terrain stored in a prepared-data folder comes back identical to terrain freshly
 * built. One test drives the whole path through Make, emptying TerrainBuildCache between runs so
 * that only the folder can carry the result over; it then damages the stored file and expects a
 * rebuild. The other takes the terrain of a shipped level and calls TerrainPreparedData.Write and
 * TryRead directly. Both end in AssertSameMesh and Bits, which compare floats by bit pattern. The
 * folder has a unique name per test instance and is removed in Dispose.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Generation;

/// <summary>
/// A terrain kept in the user's prepared data between runs is the terrain its parameters build,
/// bit for bit (the collider's triangles decide the physics), and a damaged entry is built anew.
/// </summary>
public sealed class TerrainPreparedDataTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "trailhaul-terrain-prepared-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The build cache is static and outlives this instance, so terrains made here are dropped
        // before the next test.
        TerrainBuildCache.Clear();
        // A folder that was never created throws DirectoryNotFoundException, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_later_run_reads_the_same_terrain_and_a_damaged_entry_is_built_anew()
    {
        using var h = new TestHarness(Acceptance.ShippedAssets.Root, typeof(LevelTerrain).Assembly);
        h.Assets!.Prepared = new PreparedData(_folder);
        int seed = Random.Shared.Next(1000, int.MaxValue);

        TerrainBuildCache.Clear();
        (LevelTerrain built, HeightGrid builtGrid) = Make(seed);
        // Single also asserts that the first build stored exactly one terrain entry.
        string file = Directory.GetFiles(_folder, "terrain-*.bin").Single();
        DateTime written = File.GetLastWriteTimeUtc(file);

        // Without this the second Make could be answered from memory with the same grid, and
        // NotSame below would fail.
        TerrainBuildCache.Clear();
        (LevelTerrain read, HeightGrid readGrid) = Make(seed);
        Assert.NotSame(builtGrid, readGrid);
        AssertSame(built, builtGrid, read, readGrid);
        // read, not built and stored again
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));

        byte[] bytes = File.ReadAllBytes(file);
        // Flips a single bit in the middle of the file. The length stays the same, so the damage
        // has to be noticed from the content.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(file, bytes);
        TerrainBuildCache.Clear();
        (LevelTerrain rebuilt, HeightGrid rebuiltGrid) = Make(seed);
        AssertSame(built, builtGrid, rebuilt, rebuiltGrid);
        Assert.Contains(h.LogLines, l => l.Message.Contains(file, StringComparison.Ordinal) && l.Message.Contains("made anew", StringComparison.Ordinal));
        // The array still holds the damaged content, so a difference proves that the file was
        // written again.
        Assert.NotEqual(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void The_shipped_levels_terrain_reads_back_bit_for_bit()
    {
        using var play = Acceptance.LevelPlay.Start(0);
        LevelTerrain terrain = play.All<LevelTerrain>().First();
        var prepared = new PreparedData(_folder);
        MeshCollider collider = terrain.GetComponent<MeshCollider>()!;
        // Arguments are evaluated from left to right, so EnsureBuilt has run before the two meshes
        // are read from the components.
        var made = new TerrainBuildCache.Built(terrain.EnsureBuilt(), terrain.GetComponent<MeshFilter>()!.SharedMesh!, collider.SharedMesh);
        // The key is asked for with the collider included, matching the collider mesh stored in
        // the entry.
        string key = TerrainPreparedData.KeyOf(TerrainBuildCache.KeyOf(terrain, withCollider: true));

        TerrainPreparedData.Write(prepared, key, made);

        Assert.True(TerrainPreparedData.TryRead(prepared, key, out TerrainBuildCache.Built? back));
        Assert.Equal(Bits(made.Grid.Heights), Bits(back.Grid.Heights));
        AssertSameMesh(made.Visual, back.Visual);
        AssertSameMesh(made.Collider!, back.Collider!);
    }

    private static (LevelTerrain, HeightGrid) Make(int seed)
    {
        var go = new GameObject("terrain");
        // The object stays inactive until the route, shapes, size and seed are all set, so that
        // activation meets a fully configured terrain.
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshCollider>();
        LevelTerrain t = go.AddComponent<LevelTerrain>();
        t.Route = [new(0, 0, 0), new(0, 1, 80), new(10, 1, 160)];
        t.Shapes = [new TerrainShape { Kind = TerrainShapeKind.Valley, From = 20, To = 90, Height = 4 }];
        t.Size = new System.Numerics.Vector2(120, 200);
        t.Center = new System.Numerics.Vector2(0, 80);
        t.Seed = seed;
        t.LowTint = new Rgba(0.4f, 0.5f, 0.3f);
        go.SetActive(true);
        return (t, t.EnsureBuilt());
    }

    private static void AssertSame(LevelTerrain a, HeightGrid ga, LevelTerrain b, HeightGrid gb)
    {
        // The grid's dimensions are compared first, since equal height arrays mean the same
        // terrain only under the same layout.
        Assert.Equal((ga.ResolutionX, ga.ResolutionZ, ga.Size), (gb.ResolutionX, gb.ResolutionZ, gb.Size));
        Assert.Equal(Bits(ga.Heights), Bits(gb.Heights));
        AssertSameMesh(a.GetComponent<MeshFilter>()!.SharedMesh!, b.GetComponent<MeshFilter>()!.SharedMesh!);
        AssertSameMesh(a.GetComponent<MeshCollider>()!.SharedMesh!, b.GetComponent<MeshCollider>()!.SharedMesh!);
    }

    private static void AssertSameMesh(Mesh a, Mesh b)
    {
        Assert.Equal(a.Name, b.Name);
        // Each vertex is flattened to X, Y, Z in order, so two vertices give six numbers and a
        // swapped pair of vertices is a difference.
        Assert.Equal(Bits(a.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray()), Bits(b.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray()));
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.Uv, b.Uv);
        Assert.Equal(a.Colors, b.Colors);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.Equal(a.Bounds, b.Bounds);
    }

    /// <summary>
    /// Comparing bit patterns is stricter than comparing floats: 0f and -0f are equal as floats but
    /// give 0 and int.MinValue here.
    /// </summary>
    private static int[] Bits(float[] v) => [.. v.Select(BitConverter.SingleToInt32Bits)];
}
