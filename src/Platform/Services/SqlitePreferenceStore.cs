using System.Globalization;
using Microsoft.Data.Sqlite;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services;

/// <summary>
/// The preference store in a SQLite file. Every write is committed (write-ahead log, full sync)
/// before the call returns, so a crash or kill never loses an acknowledged value. Reads come from
/// a copy in memory loaded at open. A damaged file is moved aside under a timestamped name, a
/// warning is logged, and a fresh store is used. A store that can be read but not written (read-only
/// file or folder, full disk) keeps what it read and every change in memory, said once in the log.
/// One connection, prepared commands reused; callers are expected on the main thread, a lock covers the rest.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private enum Kind : long
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private const int FormatVersion = 1;

    private readonly object _gate = new();
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upKey, _upKind, _upValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _delKey;
    private readonly SqliteCommand _deleteAll;
    private bool _disposed;
    private string? _notSaving;

    private SqlitePreferenceStore(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
        _upsert = Prepare("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _upKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // the value keeps its own storage class (integer, real, text): its type is taken from each value
        _upValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _delete = Prepare("DELETE FROM prefs WHERE key = $key");
        _delKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = Prepare("DELETE FROM prefs");
    }

    /// <summary>The store file.</summary>
    public string Path { get; }

    /// <summary>Where an unreadable file was moved at open, if that happened.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Why changes stay in memory only (the file cannot be written); null while every write is stored.</summary>
    public string? NotSavingReason
    {
        get
        {
            lock (_gate) return _notSaving;
        }
    }

    /// <summary>Opens (or creates) the store at a path; a damaged file is moved aside and replaced.</summary>
    /// <exception cref="SqliteException">The file cannot be opened at all (the caller decides what then).</exception>
    public static SqlitePreferenceStore Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        try
        {
            return OpenOnce(path, SqliteOpenMode.ReadWriteCreate);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            string aside = MoveAside(path);
            Log.Warning($"Preference store {path} could not be read ({ex.Message}); kept it as {aside} and started a fresh store.");
            SqlitePreferenceStore fresh = OpenOnce(path, SqliteOpenMode.ReadWriteCreate);
            fresh.MovedAsidePath = aside;
            return fresh;
        }
    }

    /// <summary>
    /// The store for a run, whatever state the file is in: what can be read is read, changes that cannot be
    /// written are kept in memory, and one log line says what happened and where. Never throws for the file's sake.
    /// </summary>
    public static IPreferenceStore OpenOrKeepInMemory(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(path))
        {
            Log.Error($"Preference store {path} is a folder, not a store file; it was left alone and preferences last only for this run.");
            return new MemoryPreferenceStore();
        }
        try
        {
            return Open(path);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // a folder that cannot be written, or a damaged file that cannot be moved aside: read what is there
            string folder = System.IO.Path.GetDirectoryName(path)!;
            string why = Directory.Exists(folder) && !CanCreateFileIn(folder) ? $"its folder {folder} is read-only" : ex.Message;
            SqlitePreferenceStore? readOnly = OpenReadOnly(path, why);
            if (readOnly is not null) return readOnly;
            Log.Error($"Preference store {path} cannot be opened ({ex.Message}); preferences last only for this run.");
            return new MemoryPreferenceStore();
        }
    }

    private static bool CanCreateFileIn(string folder)
    {
        try
        {
            using var probe = new FileStream(System.IO.Path.Combine(folder, $".write-probe-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The store in the data folder, as <see cref="OpenOrKeepInMemory"/> opens it.</summary>
    public static IPreferenceStore OpenDefault() => OpenOrKeepInMemory(DataFolders.PreferencesPath);

    // damage is worth moving a file aside for; a lock, a permission or a full disk is not
    private static bool IsDamage(Exception ex) => ex is InvalidDataException || ex is SqliteException { SqliteErrorCode: 11 or 26 };

    private static SqlitePreferenceStore? OpenReadOnly(string path, string why)
    {
        if (!File.Exists(path)) return null;
        // read-only open uses the write-ahead log where it can; a folder without its -shm file needs the immutable form
        foreach (string source in new[] { path, new Uri(path).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                SqlitePreferenceStore store = OpenOnce(source, SqliteOpenMode.ReadOnly, path);
                store._notSaving = why;
                Log.Error($"Preference store {path} cannot be written ({why}); read {store._values.Count} values from it, changes last only for this run.");
                return store;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidDataException)
            {
                // try the next form; the caller reports when none reads
            }
        }
        return null;
    }

    private static SqlitePreferenceStore OpenOnce(string source, SqliteOpenMode openMode, string? path = null)
    {
        path ??= source;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = openMode,
            Pooling = false,
        }.ToString());
        SqlitePreferenceStore? store = null;
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000");
            // prove the file readable before changing anything in it, so a file moved aside stays as it was
            string check = Scalar(connection, "PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal)) throw new InvalidDataException($"integrity check failed: {check}");
            bool hasTable = Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'") != "0";
            if (hasTable) ProbeShape(connection);
            // the file itself may be read-only although the open asked for writing (SQLite falls back to reading)
            if (openMode == SqliteOpenMode.ReadOnly || SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                store = new SqlitePreferenceStore(path, connection) { _notSaving = "the file is read-only" };
                if (hasTable) store.LoadAll();
                if (openMode != SqliteOpenMode.ReadOnly)
                    Log.Error($"Preference store {path} is read-only; read {store._values.Count} values from it, changes last only for this run.");
                return store;
            }
            if (hasTable) RebuildWithoutKeyIfNeeded(connection, path);
            string mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            // WAL with FULL syncs the log on every commit; other journal modes need FULL too
            Execute(connection, "PRAGMA synchronous = FULL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) Log.Warning($"Preference store {path} runs in journal mode '{mode}'.");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            long version = long.Parse(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version == 0) Execute(connection, $"PRAGMA user_version = {FormatVersion}");
            else if (version > FormatVersion) Log.Warning($"Preference store {path} has format {version}, newer than {FormatVersion}; reading what this version knows.");
            store = new SqlitePreferenceStore(path, connection);
            store.LoadAll();
            return store;
        }
        catch
        {
            if (store is not null) store.Dispose();
            else connection.Dispose();
            throw;
        }
    }

    private static void ProbeShape(SqliteConnection connection)
    {
        try
        {
            Execute(connection, "SELECT key, kind, value FROM prefs LIMIT 1");
        }
        catch (SqliteException ex)
        {
            throw new InvalidDataException($"its prefs table has another shape: {ex.Message}", ex);
        }
    }

    // a table whose key is not its primary key reads fine, but no write could find the row to replace
    private static void RebuildWithoutKeyIfNeeded(SqliteConnection connection, string path)
    {
        if (Scalar(connection, "SELECT group_concat(name) FROM pragma_table_info('prefs') WHERE pk > 0") == "key") return;
        bool rowids = Scalar(connection, "SELECT count(*) FROM pragma_table_info('prefs') WHERE name = 'rowid'") == "0"
            && !Scalar(connection, "SELECT sql FROM sqlite_master WHERE name = 'prefs'").Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase);
        using SqliteTransaction tx = connection.BeginTransaction();
        Execute(connection, "CREATE TABLE prefs_rebuilt (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        // of rows sharing a key the last written wins, as it did for readers
        Execute(connection, "INSERT OR REPLACE INTO prefs_rebuilt (key, kind, value) SELECT key, kind, value FROM prefs WHERE key IS NOT NULL AND kind IS NOT NULL" + (rowids ? " ORDER BY rowid" : ""));
        string kept = Scalar(connection, "SELECT count(*) FROM prefs_rebuilt");
        Execute(connection, "DROP TABLE prefs");
        Execute(connection, "ALTER TABLE prefs_rebuilt RENAME TO prefs");
        tx.Commit();
        Log.Warning($"Preference store {path} had a prefs table without its key; rebuilt it keeping {kept} values.");
    }

    private void LoadAll()
    {
        using SqliteCommand select = _connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using SqliteDataReader r = select.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            bool isNull = r.IsDBNull(2);
            switch ((Kind)kind)
            {
                case Kind.Int when !isNull && r.GetFieldType(2) == typeof(long):
                    long i = r.GetInt64(2);
                    if (i is < int.MinValue or > int.MaxValue) goto default;
                    _values[key] = new Value(Kind.Int, i, 0, null);
                    break;
                case Kind.Float when isNull:
                    _values[key] = new Value(Kind.Float, 0, double.NaN, null); // SQLite keeps NaN as NULL
                    break;
                case Kind.Float when r.GetFieldType(2) == typeof(double) || r.GetFieldType(2) == typeof(long):
                    _values[key] = new Value(Kind.Float, 0, r.GetDouble(2), null);
                    break;
                case Kind.String when !isNull && r.GetFieldType(2) == typeof(string):
                    _values[key] = new Value(Kind.String, 0, 0, r.GetString(2));
                    break;
                default:
                    Log.Warning($"Preference '{TextExcerpt.Of(key)}' in {Path} holds a value this version cannot read; it reads as absent until written again.");
                    break;
            }
        }
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out Value v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out Value v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;
    }

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out Value v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    /// <summary>Stores a whole number, committed to the file before returning (kept in memory only when the file cannot be written).</summary>
    public void SetInt(string key, int value) => Write(key, new Value(Kind.Int, value, 0, null), value);

    /// <summary>Stores a number, committed to the file before returning (kept in memory only when the file cannot be written).</summary>
    public void SetFloat(string key, float value) => Write(key, new Value(Kind.Float, 0, value, null), float.IsNaN(value) ? DBNull.Value : (double)value);

    /// <summary>Stores a string (null as empty), committed to the file before returning (kept in memory only when the file cannot be written).</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        Write(key, new Value(Kind.String, 0, 0, value), value);
    }

    private void Write(string key, Value value, object dbValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _values[key] = value;
            if (_notSaving is not null) return;
            _upKey.Value = key;
            _upKind.Value = (long)value.Kind;
            _upValue.Value = dbValue;
            Store(_upsert);
        }
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _values.Remove(key);
            if (_notSaving is not null) return;
            _delKey.Value = key;
            Store(_delete);
        }
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _values.Clear();
            if (_notSaving is null) Store(_deleteAll);
        }
    }

    // the game goes on with the values in memory; the player hears about it once, not per save
    private void Store(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            _notSaving = ex.Message;
            Log.Error($"Preference store {Path} cannot be written any more ({ex.Message}); changes from now on last only for this run.");
        }
    }

    /// <summary>Closes the file; later writes and deletes throw, reads still answer from the loaded copy.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
        }
    }

    private SqliteCommand Prepare(string sql)
    {
        SqliteCommand c = _connection.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    // Keeps the unreadable file (and its journal files) under a timestamped name beside it.
    private static string MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
#pragma warning disable RS0030 // the kept file is named by when it was found unreadable
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string target = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.unreadable-{stamp}-{n}";
        if (File.Exists(path)) File.Move(path, target);
        foreach (string suffix in (string[])["-wal", "-shm", "-journal"])
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }
}
