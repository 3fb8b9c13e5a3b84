namespace Trailhaul.Platform.Assets;

/// <summary>
/// A file under assets/ that cannot be loaded. The message starts with the file and the JSON
/// path of the offending value, e.g. "scenes/Main.scene.json: $.objects[2].name: ...".
/// </summary>
public sealed class AssetLoadException : Exception
{
    /// <summary>Longest piece of a file's own text an error message repeats.</summary>
    public const int ExcerptLength = 80;

    // a message names file, path and what is wrong; anything longer is echoed input
    private const int PathLength = 300;
    private const int DetailLength = 1500;

    /// <summary>A load failure of a file at a JSON path; each part is shortened to a bounded length.</summary>
    /// <param name="file">Asset path of the file.</param>
    /// <param name="jsonPath">JSON path of the value at fault.</param>
    /// <param name="detail">What is wrong.</param>
    /// <param name="inner">The underlying failure, if any.</param>
    public AssetLoadException(string file, string jsonPath, string detail, Exception? inner = null)
        : base($"{Bound(file, PathLength)}: {Bound(jsonPath, PathLength)}: {Bound(detail, DetailLength)}", inner)
    {
        File = Bound(file, PathLength);
        JsonPath = Bound(jsonPath, PathLength);
        Detail = Bound(detail, DetailLength);
    }

    /// <summary>Asset path of the file, relative to the assets root.</summary>
    public string File { get; }

    /// <summary>JSON path of the value at fault ("$" for the whole file).</summary>
    public string JsonPath { get; }

    /// <summary>What is wrong with the value.</summary>
    public string Detail { get; }

    /// <summary>A piece of input short enough to quote in a message: long texts keep their start and say how long they were.</summary>
    public static string Excerpt(string text) => Bound(text, ExcerptLength);

    private static string Bound(string text, int max) => Services.TextExcerpt.Of(text, max);
}
