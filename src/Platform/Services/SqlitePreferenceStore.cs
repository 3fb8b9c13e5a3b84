using System.Globalization;
using Microsoft.Data.Sqlite;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services;

/// <summary>
/// The preference store in a SQLite file. Every write is committed (write-ahead log, full sync)
/// before the call returns, so a crash or kill never loses an acknowledged value. Reads come from
/// a copy in memory loaded at open. A file that cannot be opened or read is moved aside under a
/// timestamped name, a warning is logged, and a fresh store is used. One connection, prepared
/// commands reused; callers are expected on the main thread, a lock covers the rest.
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

    /// <summary>Opens (or creates) the store at a path; an unreadable file is moved aside and replaced.</summary>
    public static SqlitePreferenceStore Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        try
        {
            return OpenOnce(path);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException)
        {
            string aside = MoveAside(path);
            Log.Warning($"Preference store {path} could not be read ({ex.Message}); kept it as {aside} and started a fresh store.");
            SqlitePreferenceStore fresh = OpenOnce(path);
            fresh.MovedAsidePath = aside;
            return fresh;
        }
    }

    /// <summary>The store in the data folder; when even a fresh file cannot be made there, an in-memory store (logged).</summary>
    public static IPreferenceStore OpenDefault()
    {
        string path = DataFolders.PreferencesPath;
        try
        {
            return Open(path);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference store {path} cannot be used ({ex.Message}); preferences last only for this run.");
            return new MemoryPreferenceStore();
        }
    }

    private static SqlitePreferenceStore OpenOnce(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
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
            if (Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'") != "0")
                Execute(connection, "SELECT key, kind, value FROM prefs LIMIT 1");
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
                    Log.Warning($"Preference '{key}' in {Path} holds a value this version cannot read; it reads as absent until written again.");
                    break;
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out Value v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out Value v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out Value v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, new Value(Kind.Int, value, 0, null), value);

    public void SetFloat(string key, float value) => Write(key, new Value(Kind.Float, 0, value, null), float.IsNaN(value) ? DBNull.Value : (double)value);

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
            _upKey.Value = key;
            _upKind.Value = (long)value.Kind;
            _upValue.Value = dbValue;
            _upsert.ExecuteNonQuery();
            _values[key] = value;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _delKey.Value = key;
            _delete.ExecuteNonQuery();
            _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _deleteAll.ExecuteNonQuery();
            _values.Clear();
        }
    }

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
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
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
