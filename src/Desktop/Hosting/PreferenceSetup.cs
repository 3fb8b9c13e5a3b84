using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Gives the engine its durable preference store in the data folder.</summary>
internal static class PreferenceSetup
{
    public static void Apply(Engine engine, string dataDirectory)
    {
        // TODO: switch to the SQLite store in the data folder once it lands in Platform/Services;
        // until then preferences live for the run only.
        _ = engine;
        _ = dataDirectory;
    }
}
