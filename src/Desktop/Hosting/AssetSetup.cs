using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Connects the engine to the asset database under the build's assets folder, with the host's file kinds.</summary>
internal static class AssetSetup
{
    public static void Apply(Engine engine, string assetsDirectory)
    {
        AssetDatabase db = AssetDatabase.Install(engine, assetsDirectory);
        ImageFileLoader.Register(db);
    }
}
