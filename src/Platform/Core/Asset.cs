namespace Trailhaul.Platform.Core;

/// <summary>Something loaded from the asset database (template, data asset, mesh, material...).</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Path under assets/ the asset was loaded from, or empty for assets made in code.</summary>
    public string AssetPath { get; internal set; } = "";
}

/// <summary>
/// A plain data asset (configuration). Its enable step runs when it is loaded.
/// </summary>
public abstract class DataAsset : Asset
{
    internal void RunEnable() => OnEnable();

    /// <summary>Called once when the asset has been loaded and its fields set.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Authoring-time validation, run by the validate command.</summary>
    protected internal virtual void OnValidate() { }

    /// <summary>Creates a data asset in code, running its enable step as a load would.</summary>
    public static T Create<T>() where T : DataAsset, new()
    {
        var asset = new T { Name = typeof(T).Name };
        asset.RunEnable();
        return asset;
    }
}
