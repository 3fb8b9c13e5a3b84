/*
 * Tests the SQLite preference store through its whole life: values kept across reopening and
 * across processes, a writer killed at work, damaged files and rows, and places that cannot be
 * written. Each test has its own temporary folder, and StorePath names the one store file in it.
 * Most tests write, dispose the store and open it again, so that what they read comes from disk. A
 * LogCapture runs alongside, because what the store reports, and how often, is part of what is
 * checked.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Tests.Services;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trailhaul-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly bool _console = Log.ToConsole;
    private readonly LogCapture _log;

    /// <summary>
    /// Runs before each test, so _log starts empty and a test can demand an exact number of lines.
    /// </summary>
    public SqlitePreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        _log = new LogCapture();
    }

    private string StorePath => Path.Combine(_dir, DataFolders.PreferencesFileName);

    public void Dispose()
    {
        _log.Dispose();
        Log.ToConsole = _console;
        // Pooled connections keep the database file open after they are disposed, and on some
        // systems an open file blocks the deletion below.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_keep_their_kind_and_deletes_are_stored()
    {
        using (SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath))
        {
            s.SetInt("Level", int.MaxValue);
            s.SetInt("neg", int.MinValue);
            s.SetFloat("volume", 0.1f);
            s.SetFloat("nan", float.NaN);
            s.SetString("name", "Läufer \"7\" ✓");
            s.SetString("empty", "");
            s.SetString("gone", "x");
            // The second write replaces int.MaxValue, so 4 must come back after reopening.
            s.SetInt("Level", 4); // overwrite
            s.DeleteKey("gone");
            s.DeleteKey("never-there");
        }
        using (SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath))
        {
            Assert.Equal(4, s.GetInt("Level"));
            Assert.Equal(int.MinValue, s.GetInt("neg"));
            Assert.Equal(0.1f, s.GetFloat("volume"));
            Assert.True(float.IsNaN(s.GetFloat("nan")));
            Assert.Equal("Läufer \"7\" ✓", s.GetString("name"));
            // A stored empty text counts as present. The next line shows that it is returned in
            // place of the given default.
            Assert.True(s.HasKey("empty"));
            Assert.Equal("", s.GetString("empty", "default"));
            Assert.False(s.HasKey("gone"));
            // a value reads only as its own kind
            Assert.Equal(-1, s.GetInt("volume", -1));
            Assert.Equal("d", s.GetString("Level", "d"));
            Assert.Equal(2.5f, s.GetFloat("name", 2.5f));

            s.DeleteAll();
        }
        using (SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath))
        {
            Assert.False(s.HasKey("Level") || s.HasKey("name") || s.HasKey("volume"));
            Assert.Null(s.MovedAsidePath);
        }
        // Ordinary use, including deleting a key that was never there, must not log anything.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Values_survive_into_a_new_process_both_ways()
    {
        using (SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath))
        {
            s.SetInt("Level", 3);
            s.SetFloat("volume", 0.25f);
            s.SetString("storage", "{\"a\":1}");
        }
        string[] read = ChildStore.Run("get", StorePath, "Level", "volume", "storage", "missing");
        // After the key come its readings as int, float and string. "volume=0|0.25|" thus shows a
        // float that the other two kinds do not see, and a missing key is printed as "-:missing".
        Assert.Equal(["Level=3|0|", "volume=0|0.25|", "storage=0|0|{\"a\":1}", "-:missing"], read);

        ChildStore.Run("set", StorePath, "i:Level=9", "f:speed=1.5", "s:who=bandit");
        using (SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath))
        {
            // The child did not touch "volume", so its 0.25 must outlast the other process's
            // writes.
            Assert.Equal((9, 1.5f, "bandit", 0.25f), (s.GetInt("Level"), s.GetFloat("speed"), s.GetString("who"), s.GetFloat("volume")));
        }
    }

    /// <summary>
    /// The helper prints a number for each write it has finished. After a kill the store must hold
    /// the last printed number, or the one after it.
    /// </summary>
    [Fact]
    public void A_writer_killed_mid_loop_leaves_a_store_holding_its_last_acknowledged_write()
    {
        // The fixed seed repeats the same kill points in each run of the test. The exact moment of
        // the kill still varies with timing.
        var random = new Random(20261222);
        int lastAcknowledged = 0;
        for (int round = 0; round < 20; round++)
        {
            // The upper bound is exclusive, so the child is killed after 1 to 149 lines.
            int killAfter = random.Next(1, 150);
            using Process child = ChildStore.Start("count", StorePath);
            int seen = 0;
            while (seen < killAfter)
            {
                // A null line means that the helper closed its output by itself, so its error text
                // is passed on.
                string? line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("helper stopped: " + child.StandardError.ReadToEnd());
                lastAcknowledged = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                seen++;
            }
            child.Kill(); // SIGKILL on Unix: no clean-up, no checkpoint
            Assert.True(child.WaitForExit(30_000));
            // lines already in the pipe were acknowledged too; a trailing fragment was not
            string rest = child.StandardOutput.ReadToEnd();
            // Splitting "41\n42\n4" gives "41", "42" and "4". The loop leaves out the last part,
            // which is either a number cut short or the empty rest after a final newline.
            string[] parts = rest.Split('\n');
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (parts[i].Length > 0) lastAcknowledged = int.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
            }

            using SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath);
            Assert.Null(s.MovedAsidePath);
            int stored = s.GetInt("counter", -1);
            // the write after the last printed one may have returned before the kill
            Assert.InRange(stored, lastAcknowledged, lastAcknowledged + 1);
            lastAcknowledged = stored;
        }
        // Opening after a kill may log at Info level, but a line at another level from any round
        // fails the test.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    public static TheoryData<string> UnreadableFiles() => ["garbage", "text", "foreign-schema", "truncated"];

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_logged_and_replaced(string kind)
    {
        MakeUnreadable(kind);
        // Read before Open, because afterwards a new store stands at this path and the old bytes
        // are only found under the moved name.
        byte[] original = File.ReadAllBytes(StorePath);

        using SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath);

        Assert.NotNull(s.MovedAsidePath);
        Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath));
        Assert.StartsWith(StorePath + ".unreadable-", s.MovedAsidePath);
        Assert.False(s.HasKey("Level"));
        s.SetInt("Level", 2);
        Assert.Equal(2, s.GetInt("Level"));
        // Exactly one line is allowed, and it must name the moved file so that a user can find it.
        LogLine warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(s.MovedAsidePath, warning.Message);
    }

    private void MakeUnreadable(string kind)
    {
        switch (kind)
        {
            case "garbage":
                // The seed makes the same 8192 bytes each time.
                var bytes = new byte[8192];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "text":
                File.WriteAllText(StorePath, "Level=3\nthis is not a database\n");
                break;
            case "foreign-schema":
                // A valid database whose prefs table has other columns: it opens without trouble
                // and fails only when the expected columns are read. Pooling is off so that no
                // handle is left on the file when the store moves it.
                using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    c.Open();
                    using SqliteCommand cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, blob BLOB); INSERT INTO prefs (blob) VALUES (x'00ff')";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "truncated":
                using (SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath))
                {
                    // 400 values of 200 characters spread the table over many pages, so cutting
                    // the file in half loses real content and not just spare room.
                    for (int i = 0; i < 400; i++) s.SetString("key" + i, new string('x', 200));
                }
                byte[] full = File.ReadAllBytes(StorePath);
                File.WriteAllBytes(StorePath, full[..(full.Length / 2)]);
                break;
        }
    }

    [Fact]
    public void A_row_with_an_unreadable_value_reads_as_absent_and_the_rest_loads()
    {
        using (SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath))
        {
            s.SetInt("good", 5);
        }
        using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            // Written past the store's own checks. Kind 0 is an int: 'seven' is no number,
            // 99999999999 exceeds int.MaxValue (2147483647), and 42 is not a kind the store reads.
            cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('bad-int', 0, 'seven'), ('huge', 0, 99999999999), ('odd-kind', 42, 1)";
            cmd.ExecuteNonQuery();
        }
        using (SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath))
        {
            Assert.Equal(5, s.GetInt("good"));
            Assert.False(s.HasKey("bad-int") || s.HasKey("huge") || s.HasKey("odd-kind"));
            Assert.Null(s.MovedAsidePath);
            s.SetInt("huge", 1); // writing repairs the entry
        }
        // One warning for each bad row. The count is taken before the next Open, which still meets
        // the two rows that were not repaired.
        Assert.Equal(3, _log.Count(LogLevel.Warning));
        using SqlitePreferenceStore again = SqlitePreferenceStore.Open(StorePath);
        Assert.Equal(1, again.GetInt("huge"));
    }

    public static TheoryData<string> UnwritableStores() => ["store is a folder", "read-only store file", "read-only data folder", "table without its key", "table gone while playing"];

    /// <summary>
    /// In each case the caller still gets a working store: it reads what could be read, takes
    /// writes in memory if need be, and logs a single line however many writes follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnwritableStores))]
    public void A_store_that_cannot_be_written_keeps_what_it_read_and_says_so_once(string kind)
    {
        bool folder = kind == "store is a folder";
        if (folder) Directory.CreateDirectory(Path.Combine(StorePath, "inside"));
        else
        {
            using SqlitePreferenceStore s = SqlitePreferenceStore.Open(StorePath);
            s.SetInt("Level", 3);
        }
        // Without a key the table can hold "Level" twice, with 3 and then 4. The test expects the
        // later row, 4, to win.
        if (kind == "table without its key") Sql("CREATE TABLE t (key TEXT, kind INTEGER, value); INSERT INTO t SELECT * FROM prefs; INSERT INTO t VALUES ('Level', 0, 4); DROP TABLE prefs; ALTER TABLE t RENAME TO prefs");
        byte[]? storeBefore = folder ? null : File.ReadAllBytes(StorePath);
        // Disposed when the method ends, which is before the class's Dispose deletes the folder,
        // so the paths are writable again by then.
        using var locked = kind switch
        {
            "read-only store file" => new Testing.ReadOnlyPath(StorePath),
            "read-only data folder" => new Testing.ReadOnlyPath(_dir),
            _ => null,
        };
        // The pattern does not match null, so the kinds that need no read-only path carry on.
        if (locked is { Holds: false }) return; // this machine cannot make a path unwritable

        IPreferenceStore store = SqlitePreferenceStore.OpenOrKeepInMemory(StorePath);
        try
        {
            int expected = folder ? 0 : kind == "table without its key" ? 4 : 3;
            Assert.Equal(expected, store.GetInt("Level"));
            // Dropped through a second connection while the store is open, so the value already
            // read must survive without its table.
            if (kind == "table gone while playing") Sql("DROP TABLE prefs");
            // The last of the 20 writes stores 10 + 19 = 29. Repeating them shows that a failure
            // is not logged once per write.
            for (int i = 0; i < 20; i++) store.SetInt("Level", 10 + i);
            store.SetString("name", "bandit");
            store.DeleteKey("nothing");

            Assert.Equal((29, "bandit"), (store.GetInt("Level"), store.GetString("name")));
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
        LogLine said = Assert.Single(_log.Lines);
        Assert.Contains(StorePath, said.Message);
        Assert.DoesNotContain("unreadable-", said.Message);
        if (kind == "read-only data folder") Assert.Contains($"its folder {_dir} is read-only", said.Message);
        // nothing was moved aside or replaced
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_dir), e => e.Contains("unreadable-", StringComparison.Ordinal));
        if (folder) Assert.True(Directory.Exists(Path.Combine(StorePath, "inside")));
        // The bytes must equal the copy taken before opening, so not even a failed write may
        // change the file.
        if (kind is "read-only store file" or "read-only data folder") Assert.Equal(storeBefore, File.ReadAllBytes(StorePath));
        if (kind == "table without its key")
        {
            // the table was rebuilt around its key, so the writes above were stored
            using SqlitePreferenceStore again = SqlitePreferenceStore.Open(StorePath);
            Assert.Equal(29, again.GetInt("Level"));
        }
    }

    /// <summary>
    /// Changes the file behind the store's back. The unpooled connection lets go of the file as
    /// soon as the method returns.
    /// </summary>
    private void Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
