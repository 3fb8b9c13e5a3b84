using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Connects the engine to the asset database under the build's assets folder, with the host's file kinds and the user's cache of prepared data.</summary>
internal static class AssetSetup
{
    public static void Apply(Engine engine, string assetsDirectory)
    {
        AssetDatabase db = AssetDatabase.Install(engine, assetsDirectory);
        db.Prepared = new PreparedData(Path.Combine(DataFolders.CacheDirectory, "prepared"));
        ImageFileLoader.Register(db);
    }
}
