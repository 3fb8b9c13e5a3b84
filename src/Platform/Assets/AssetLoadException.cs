namespace Trailhaul.Platform.Assets;

/// <summary>
/// A file under assets/ that cannot be loaded. The message starts with the file and the JSON
/// path of the offending value, e.g. "scenes/Main.scene.json: $.objects[2].name: ...".
/// </summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string jsonPath, string detail, Exception? inner = null)
        : base($"{file}: {jsonPath}: {detail}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Detail = detail;
    }

    /// <summary>Asset path of the file, relative to the assets root.</summary>
    public string File { get; }

    /// <summary>JSON path of the value at fault ("$" for the whole file).</summary>
    public string JsonPath { get; }

    public string Detail { get; }
}
