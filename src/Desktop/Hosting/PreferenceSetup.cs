using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Gives the engine its durable preference store in the data folder.</summary>
internal static class PreferenceSetup
{
    /// <summary>
    /// Loads the SQLite library and readies its code on a worker thread (an in-memory database, no
    /// file), so opening the store later costs only the file. The worker is never waited for.
    /// </summary>
    public static void WarmUp() => Task.Run(static () =>
    {
        try
        {
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v INTEGER); INSERT INTO t VALUES ('a', 1); SELECT v FROM t WHERE k = 'a';";
            command.ExecuteScalar();
        }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or DllNotFoundException or InvalidOperationException)
        {
            // the real open reports whatever is wrong with the library
        }
    });

    /// <summary>Returns the store to dispose at the end of the run (null for one kept in memory).</summary>
    public static IDisposable? Apply(Engine engine, string dataDirectory)
    {
        // a store that cannot be used in full still gives what it could read; the store says what happened
        IPreferenceStore store = SqlitePreferenceStore.OpenOrKeepInMemory(Path.Combine(dataDirectory, DataFolders.PreferencesFileName));
        engine.Preferences = store;
        return store as IDisposable;
    }
}
