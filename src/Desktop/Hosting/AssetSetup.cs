using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Connects the engine to the asset database under the build's assets folder.</summary>
internal static class AssetSetup
{
    public static void Apply(Engine engine, string assetsDirectory) => AssetDatabase.Install(engine, assetsDirectory);
}
