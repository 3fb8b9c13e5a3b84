using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Gives the engine its durable preference store in the data folder.</summary>
internal static class PreferenceSetup
{
    /// <summary>Returns the store to dispose at the end of the run.</summary>
    public static IDisposable? Apply(Engine engine, string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, DataFolders.PreferencesFileName);
        try
        {
            SqlitePreferenceStore store = SqlitePreferenceStore.Open(path);
            engine.Preferences = store;
            return store;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error($"Preferences cannot be stored in {path} ({ex.Message}); this run keeps them in memory only.");
            return null;
        }
    }
}
