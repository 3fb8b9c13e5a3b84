using Newtonsoft.Json.Linq;

namespace Trailhaul.Platform.Assets;

/// <summary>Reads one kind of asset file (registered per file extension).</summary>
public delegate Core.Asset AssetLoader(AssetLoadContext context);

/// <summary>What a loader gets: the file, the database (to load what the file refers to) and error helpers.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(AssetDatabase database, string assetPath, string fullPath, Type requestedType)
    {
        Database = database;
        AssetPath = assetPath;
        FullPath = fullPath;
        RequestedType = requestedType;
    }

    /// <summary>The database loading the file; load referenced assets through it.</summary>
    public AssetDatabase Database { get; }

    /// <summary>Path relative to the assets root, forward-slashed.</summary>
    public string AssetPath { get; }

    /// <summary>Path on disk.</summary>
    public string FullPath { get; }

    /// <summary>The type the caller asked for (the loader may return a subtype).</summary>
    public Type RequestedType { get; }

    /// <summary>Reads and parses the file as JSON and checks its format version.</summary>
    public JObject ReadJson() => JsonAssetFile.Read(AssetPath, FullPath);

    /// <summary>
    /// Reads a value in the file form scenes use (numbers, "#RRGGBBAA" colours, vectors, asset paths,
    /// lists, records...); a wrong value is an error naming this file and the token's JSON path.
    /// </summary>
    public T? ReadValue<T>(JToken token) => (T?)ValueCompiler.Compile(typeof(T), token, Compile())(default);

    private CompileContext Compile() => new() { File = AssetPath, Database = Database, Types = Database.TypeRegistry };

    /// <summary>An error naming this file and a JSON path.</summary>
    public AssetLoadException Error(JToken? at, string detail) => new(AssetPath, JsonAssetFile.PathOf(at), detail);
}
