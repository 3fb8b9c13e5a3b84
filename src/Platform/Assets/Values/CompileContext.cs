using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>What checking a file's values needs: the file, the database, the types and its local ids.</summary>
internal sealed class CompileContext
{
    public required string File { get; init; }
    public required AssetDatabase Database { get; init; }
    public required TypeRegistry Types { get; init; }

    /// <summary>Null in data assets, which have no objects to refer to.</summary>
    public IdSpace? Ids { get; init; }

    public AssetLoadException Error(JToken? at, string detail) => new(File, JsonAssetFile.PathOf(at), detail);

    public Type FindType(JToken at, string name)
        => Types.Find(name) ?? throw Error(at, $"unknown type '{AssetLoadException.Excerpt(name)}' (not in a registered assembly, or a short name two types share: give the full name)");
}
