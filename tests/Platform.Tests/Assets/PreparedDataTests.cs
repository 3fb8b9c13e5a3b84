/*
 * Checks the on-disk store of prepared data, the binary format of its payloads, and a texture load
 * that relies on it. PreparedData writes one file per kind and key, and TryRead returns the
 * payload, or null when the entry is missing or unusable, so that a caller can make the data
 * again. PreparedBlobWriter and PreparedBlobReader turn values and meshes into such payloads and
 * back, and reads must follow the order of the writes. Tests often open a second PreparedData on
 * the same folder, to show that the result comes from disk.
 */
using System.Numerics;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Assets;

public sealed class PreparedDataTests : IDisposable
{
    private const string Kind = "test";
    private const string Key = "sample|size=4;seed=7";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own folder
    /// name and log list. The folder does not exist until something writes to it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "trailhaul-prepared-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    public void Dispose()
    {
        // A missing folder also ends up in the catch, since DirectoryNotFoundException is an
        // IOException, so a test that fails before its first write still reports its own error.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Single throws unless there is exactly one entry, so this suits only tests that have written
    /// one key.
    /// </summary>
    private string EntryFile() => Directory.GetFiles(_folder, Kind + "-*.bin").Single();

    // what can happen to a stored file between runs: each must read as a miss, be said in the log, and be replaced by the next write
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "cut short", b => b[..(b.Length - 5)] },
        { "longer than its header says", b => [.. b, 0] },
        { "other magic", b => { b[0] ^= 0xFF; return b; } },
        { "other format version", b => { b[4]++; return b; } },
        { "a flipped payload byte", b => { b[^20] ^= 0x01; return b; } },
        { "a flipped checksum byte", b => { b[^1] ^= 0x80; return b; } },
        { "made from other inputs", b => EntryFor("sample|size=4;seed=8", [1, 2, 3]) },
        { "not an entry at all", _ => "hello, this is not prepared data"u8.ToArray() },
    };

    /// <summary>
    /// The damages aim at different checks: byte 0 is part of the magic, byte 4 of the version, and
    /// the last byte of the checksum. The entry made from other inputs is intact in itself but was
    /// written for seed=8, so it can only be refused if the file is tied to its key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_stale_file_is_a_logged_miss_and_the_next_write_replaces_it(string what, Func<byte[], byte[]> damage)
    {
        var prepared = new PreparedData(_folder);
        prepared.Write(Kind, Key, [10, 20, 30, 40, 50]);
        string file = EntryFile();
        // The damaged bytes go back under the same name, so TryRead finds a file where it expects
        // one and has to judge its content.
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));

        // The capture covers the read alone, so the line asserted below cannot come from either
        // write.
        using (LogCapture.Start(_log))
        {
            Assert.True(prepared.TryRead(Kind, Key) is null, what);
        }
        Assert.Contains(_log, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("made anew", StringComparison.Ordinal));

        prepared.Write(Kind, Key, [1, 2, 3]);
        // A new instance has nothing in memory, so the payload can only come from the replaced
        // file.
        Assert.Equal([1, 2, 3], new PreparedData(_folder).TryRead(Kind, Key));
    }

    [Fact]
    public void An_entry_reads_back_in_another_instance_and_a_missing_one_is_a_quiet_miss()
    {
        // The cast keeps the low byte, for example 37 * 7 = 259 becomes 3. As 7 is odd, the 1000
        // bytes run through all 256 values.
        byte[] payload = [.. Enumerable.Range(0, 1000).Select(i => (byte)(i * 7))];
        new PreparedData(_folder).Write(Kind, Key, payload);

        using (LogCapture.Start(_log))
        {
            Assert.Equal(payload, new PreparedData(_folder).TryRead(Kind, Key));
            // A key that was never written is the normal case on a first run, so it must stay
            // silent, unlike a damaged file.
            Assert.Null(new PreparedData(_folder).TryRead(Kind, Key + "x"));
        }
        Assert.Empty(_log);
        // One file also means that the write left no temporary file behind and the missed read
        // created nothing.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_said_once_and_nothing_throws()
    {
        Directory.CreateDirectory(_folder);
        string blocked = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocked, "in the way");
        // The parent of this path is a regular file, so creating the directory fails on every
        // platform and regardless of user rights.
        var prepared = new PreparedData(Path.Combine(blocked, "prepared"));

        using (LogCapture.Start(_log))
        {
            prepared.Write(Kind, Key, [1]);
            // A second key fails for the same reason. It must not add another log line, or a run
            // with many assets would flood the log.
            prepared.Write(Kind, Key + "2", [2]);
            Assert.Null(prepared.TryRead(Kind, Key));
        }
        Assert.Single(_log, l => l.Contains("cannot be stored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mesh_reads_back_with_every_array_bit_for_bit()
    {
        // The odd values are there for the bit comparison: negative zero, the smallest positive
        // float and 1e-30 would show any rounding or detour through text.
        var mesh = new Mesh("ground")
        {
            Vertices = [new Vec3(0, 1, 2), new Vec3(-0f, float.Epsilon, 3.5f), new Vec3(1e-30f, 2, -7)],
            Normals = [Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ],
            Uv = [new Vector2(0, 0), new Vector2(1, 0.25f), new Vector2(0.5f, 1)],
            Colors = [Rgba.White, new Rgba(0.1f, 0.2f, 0.3f, 0.4f), new Rgba(1, 0, 0)],
        };
        // The count comes first, so that submesh 1 exists when its triangles are set.
        mesh.SetSubMeshCount(2);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([2, 1, 0], 1);
        mesh.RecalculateBounds();
        var w = new PreparedBlobWriter();
        // An int in front makes the mesh start away from offset 0. Together with AtEnd below, it
        // shows that the mesh takes up exactly the bytes that were written for it.
        w.Int(42);
        w.Mesh(mesh);

        var r = new PreparedBlobReader(w.Written.ToArray());
        Assert.Equal(42, r.Int());
        Mesh back = r.Mesh();
        Assert.True(r.AtEnd);
        Assert.Equal("ground", back.Name);
        // Compared as bits because float equality treats -0 and 0 as the same number.
        Assert.Equal(Bits(mesh.Vertices), Bits(back.Vertices));
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.Uv, back.Uv);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal([2, 1, 0], back.GetTriangles(1));
        Assert.Equal(mesh.Bounds, back.Bounds);
    }

    [Fact]
    public void A_payload_that_does_not_fit_what_is_read_is_invalid_data()
    {
        var w = new PreparedBlobWriter();
        w.Array(new[] { 1, 2, 3 });
        byte[] whole = w.Written.ToArray();

        // With the last byte gone the announced three ints no longer fit. The reader must report
        // that as invalid data, not return a shorter array or fail with an index error.
        Assert.Throws<InvalidDataException>(() => new PreparedBlobReader(whole[..^1]).Array<int>());
        Assert.Throws<InvalidDataException>(() => new PreparedBlobReader(whole).Mesh());
    }

    // read in place, the payload lies between the file's header and its checksum: the reader keeps to it
    [Fact]
    public void A_payload_read_in_place_is_read_to_its_own_end_and_no_further()
    {
        var w = new PreparedBlobWriter();
        w.Array(new[] { 1, 2, 3 });
        new PreparedData(_folder).Write(Kind, Key, w.Written);
        ArraySegment<byte> payload = new PreparedData(_folder).TryReadSegment(Kind, Key)!.Value;
        // Bytes lie on both sides of the payload within the shared array, so a reader that ignored
        // the offset or the count would find wrong data instead of an error.
        Assert.True(payload.Offset > 0 && payload.Offset + payload.Count < payload.Array!.Length);

        var r = new PreparedBlobReader(payload);
        Assert.Equal([1, 2, 3], r.RequiredArray<int>());
        Assert.True(r.AtEnd);
        Assert.Equal(w.Written.ToArray(), new PreparedData(_folder).TryRead(Kind, Key));
        // The missing byte is still there in the underlying array, just past the segment. The read
        // has to fail because of the segment's count.
        var cut = new ArraySegment<byte>(payload.Array!, payload.Offset, payload.Count - 1);
        Assert.Throws<InvalidDataException>(() => new PreparedBlobReader(cut).Array<int>());
    }

    [Fact]
    public void A_ground_texture_painted_once_is_read_back_by_a_later_run_with_the_same_pixels()
    {
        using var folder = new AssetFolder();
        folder.Write("textures/t.texture.json", """{ "format": 1, "Size": 32, "Seed": 5, "Stones": 3, "Speckles": [ { "Amount": 0.1 } ] }""");
        Texture2D first = LoadTexture(folder.Root, new PreparedData(_folder));
        string file = Directory.GetFiles(_folder).Single();
        DateTime written = File.GetLastWriteTimeUtc(file);

        Texture2D again = LoadTexture(folder.Root, new PreparedData(_folder));
        // Null switches the store off, so this texture is painted from scratch and serves as the
        // reference for the other two.
        Texture2D fresh = LoadTexture(folder.Root, null);

        // An unchanged write time shows that the second load used the entry and did not store it
        // again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        Assert.Equal(fresh.Pixels.ToArray(), first.Pixels.ToArray());
        Assert.Equal(fresh.Pixels.ToArray(), again.Pixels.ToArray());
        Assert.Equal((fresh.FilterMode, fresh.WrapMode, fresh.Width), (again.FilterMode, again.WrapMode, again.Width));
    }

    [Fact]
    public void Pruning_removes_the_entries_used_longest_ago_down_to_three_quarters_of_the_budget_and_keeps_what_was_read()
    {
        var prepared = new PreparedData(_folder);
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 8; i++)
        {
            prepared.Write(Kind, Key + i, new byte[1000]);
            // Earlier entries have already been dated back to January 2020, so the one with a
            // recent write time is the one just written.
            string written = Directory.GetFiles(_folder, "*.bin").Single(f => File.GetLastWriteTimeUtc(f) > old.AddDays(100));
            File.SetLastWriteTimeUtc(written, old.AddDays(i));
            File.SetLastAccessTimeUtc(written, old.AddDays(i));
        }
        Assert.NotNull(prepared.TryRead(Kind, Key + 0)); // the oldest, but just used
        // Two temporary files that differ in age only: the old one counts as abandoned, the new
        // one may belong to a running write and must survive.
        string leftover = Path.Combine(_folder, "test-x.bin.abc.tmp"), fresh = Path.Combine(_folder, "test-y.bin.def.tmp");
        File.WriteAllBytes(leftover, [1]);
        File.SetLastWriteTimeUtc(leftover, old);
        File.WriteAllBytes(fresh, [1]); // a write in progress
        // All eight entries have the same length, as their keys and payloads do, so budgets can be
        // given in entries.
        long entry = new FileInfo(Directory.GetFiles(_folder, "*.bin")[0]).Length;

        using (LogCapture.Start(_log))
        {
            Assert.Equal(1, prepared.Prune(budgetBytes: entry * 8)); // within budget: only the abandoned temporary file
            // Six entries are the budget and three quarters of that is 4.5, so eight must shrink
            // to four. Entry 0 was just read and counts as new, so 1 to 4 go and 0, 5, 6 and 7
            // stay.
            Assert.Equal(4, prepared.Prune(budgetBytes: entry * 6)); // down to 4.5 entries: the four oldest unread go
        }

        Assert.NotNull(prepared.TryRead(Kind, Key + 0));
        for (int i = 1; i <= 4; i++) Assert.Null(prepared.TryRead(Kind, Key + i));
        for (int i = 5; i < 8; i++) Assert.NotNull(prepared.TryRead(Kind, Key + i));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(fresh));
        Assert.Contains(_log, l => l.Contains("4 entries used longest ago", StringComparison.Ordinal));
        // A folder that does not exist has nothing to prune and is no error.
        Assert.Equal(0, new PreparedData(Path.Combine(_folder, "never-made")).Prune(1));
    }

    [Fact]
    public async Task Pruning_while_another_run_deletes_the_same_entries_does_not_throw()
    {
        // another game or test run may prune the same folder at the same moment
        var prepared = new PreparedData(_folder);
        Directory.CreateDirectory(_folder);
        for (int round = 0; round < 6; round++)
        {
            // The content does not matter here; pruning needs only names, sizes and times.
            for (int i = 0; i < 2000; i++) File.WriteAllBytes(Path.Combine(_folder, $"{Kind}-{round}-{i}.bin"), new byte[64]);
            string[] files = Directory.GetFiles(_folder, "*.bin");
            using var go = new ManualResetEventSlim();
            Task other = Task.Run(() =>
            {
                // Waits for the signal so that both sides start deleting at about the same moment.
                go.Wait();
                for (int f = files.Length - 1; f >= 0; f--) File.Delete(files[f]);
            });
            go.Set();
            // The budget is the size of a single file, so Prune has to go after nearly all 2000
            // entries while the task removes them too.
            int removed = prepared.Prune(budgetBytes: 64);
            await other;
            // Who deletes which file depends on timing, so only the bounds of the count are
            // certain.
            Assert.InRange(removed, 0, files.Length);
        }
    }

    /// <summary>
    /// Each call has its own Engine and AssetDatabase and so stands for a separate run; only the
    /// prepared folder can carry data between calls. Prepared must be set before the load that is
    /// to use it.
    /// </summary>
    private static Texture2D LoadTexture(string root, PreparedData? prepared)
    {
        using var engine = new Engine();
        engine.MakeCurrent();
        AssetDatabase db = AssetDatabase.Install(engine, root);
        db.Prepared = prepared;
        return db.Load<Texture2D>("textures/t.texture.json");
    }

    private static int[] Bits(Vec3[] v) => [.. v.SelectMany(p => new[] { BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z) })];

    /// <summary>
    /// Writes the entry in a folder of its own, so the test's folder still holds a single file, and
    /// returns the raw bytes with header and checksum.
    /// </summary>
    private static byte[] EntryFor(string key, byte[] payload)
    {
        string folder = Path.Combine(Path.GetTempPath(), "trailhaul-prepared-other-" + Guid.NewGuid().ToString("N"));
        try
        {
            new PreparedData(folder).Write(Kind, key, payload);
            return File.ReadAllBytes(Directory.GetFiles(folder).Single());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
