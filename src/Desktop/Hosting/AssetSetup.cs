using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Connects the engine to the asset database under the build's assets folder, with the host's file kinds and the user's cache of prepared data.</summary>
internal static class AssetSetup
{
    // one build's entries (every level's terrain and ground textures) take about 40 MB and each new build keys its own, so this holds several builds side by side
    private const long PreparedBudgetBytes = 256L << 20;

    public static void Apply(Engine engine, string assetsDirectory)
    {
        AssetDatabase db = AssetDatabase.Install(engine, assetsDirectory);
        var prepared = new PreparedData(Path.Combine(DataFolders.CacheDirectory, "prepared"));
        db.Prepared = prepared;
        ImageFileLoader.Register(db);
        // off the start-up path; an entry removed under a reader is only a miss
        ThreadPool.UnsafeQueueUserWorkItem(_ => prepared.Prune(PreparedBudgetBytes), null);
    }
}
