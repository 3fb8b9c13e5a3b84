using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Gives the engine its durable preference store in the data folder.</summary>
internal static class PreferenceSetup
{
    /// <summary>Returns the store to dispose at the end of the run (null for one kept in memory).</summary>
    public static IDisposable? Apply(Engine engine, string dataDirectory)
    {
        // a store that cannot be used in full still gives what it could read; the store says what happened
        IPreferenceStore store = SqlitePreferenceStore.OpenOrKeepInMemory(Path.Combine(dataDirectory, DataFolders.PreferencesFileName));
        engine.Preferences = store;
        return store as IDisposable;
    }
}
