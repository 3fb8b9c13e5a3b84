using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Connects the engine to the asset database under the build's assets folder.</summary>
internal static class AssetSetup
{
    public static void Apply(Engine engine, string assetsDirectory)
    {
        // TODO: engine.Assets and engine.Scenes.AddSource with the JSON asset database once it lands.
        _ = engine;
        _ = assetsDirectory;
    }
}
