namespace Trailhaul.Platform.Core;

/// <summary>Where assets come from: the asset database of the build.</summary>
public interface IAssetSource
{
    /// <summary>Loads (once) the asset at a path under assets/.</summary>
    T Load<T>(string path) where T : Asset;

    /// <summary>Loads an asset from the resources folder by name, or null when there is none.</summary>
    T? LoadResource<T>(string name) where T : Asset;
}
